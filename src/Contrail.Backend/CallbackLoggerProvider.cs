using Microsoft.Extensions.Logging;

namespace Contrail.Backend;

/// <summary>Hands every log line of the server to the host's <see cref="BackendLog"/> sink.</summary>
internal sealed class CallbackLoggerProvider(BackendLog sink) : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => new CallbackLogger(sink, categoryName);

    public void Dispose()
    {
    }

    private sealed class CallbackLogger(BackendLog sink, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel))
            {
                return;
            }

            var message = formatter(state, exception);
            if (exception is not null)
            {
                message = message + Environment.NewLine + exception;
            }

            try
            {
                sink(logLevel, category, message);
            }
            catch (Exception)
            {
                // A failing sink of the host must not take a request down with it.
            }
        }
    }
}
