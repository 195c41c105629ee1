using System.Collections.Concurrent;
using Contrail.Engine.Logging;

namespace Contrail.Engine.Core;

/// <summary>
/// Messages to a named scene object, as plugins answer: any thread may post, and the messages are
/// delivered on the main thread at the start of the next frame, in the order they were posted.
/// </summary>
public sealed class MessageQueue
{
    private readonly World _world;
    private readonly ConcurrentQueue<(string Target, string Method, string? Argument)> _queue = new();

    internal MessageQueue(World world)
    {
        _world = world;
    }

    public void Post(string objectName, string methodName, string? argument = null) =>
        _queue.Enqueue((objectName, methodName, argument));

    internal void Deliver()
    {
        while (_queue.TryDequeue(out var m))
        {
            var target = _world.Find(m.Target);
            if (target is null)
            {
                Log.Warning($"Message {m.Method} dropped: no active object named '{m.Target}'.");
                continue;
            }

            if (MessageDispatch.Deliver(target, m.Method, m.Argument) == 0)
            {
                Log.Warning($"Message {m.Method} dropped: '{m.Target}' has no such method.");
            }
        }
    }
}
