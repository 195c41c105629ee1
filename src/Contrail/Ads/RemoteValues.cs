using Contrail.Consent.RemoteConfig;
using Contrail.Engine.Core;

namespace Contrail.Ads;

/// <summary>
/// The one place where the ads framework reads remote configuration: the remote configuration
/// controller, unless a test has put another source in place for the current world.
/// </summary>
internal static class RemoteValues
{
    private static readonly IAdsRemoteValues FromController = new ControllerValues();

    static RemoteValues()
    {
        WorldStatics.Register(static () => Source = null);
    }

    /// <summary>A replacement source for the current world; none means the controller.</summary>
    internal static IAdsRemoteValues? Source { get; set; }

    private static IAdsRemoteValues Current => Source ?? FromController;

    public static bool IsUpdated => Current.IsUpdated;

    public static T GetValue<T>(string key, T defValue) => Current.GetValue(key, defValue);

    public static bool Subscribe(Action action) => Current.Subscribe(action);

    public static void Unsubscribe(Action action) => Current.Unsubscribe(action);

    private sealed class ControllerValues : IAdsRemoteValues
    {
        public bool IsUpdated => FirebaseRemoteConfigController.instance?.isUpdated ?? false;

        public T GetValue<T>(string key, T defValue)
        {
            var controller = FirebaseRemoteConfigController.instance;
            return controller is null ? defValue : controller.GetValue(key, defValue);
        }

        public bool Subscribe(Action action)
        {
            var controller = FirebaseRemoteConfigController.instance;
            if (controller is null)
            {
                return false;
            }

            controller.onUpdated += action;
            return true;
        }

        public void Unsubscribe(Action action)
        {
            var controller = FirebaseRemoteConfigController.instance;
            if (controller is not null)
            {
                controller.onUpdated -= action;
            }
        }
    }
}
