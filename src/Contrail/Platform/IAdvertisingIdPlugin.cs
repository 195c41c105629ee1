namespace Contrail.Platform;

/// <summary>
/// The device's advertising-identifier plugin. Each call starts a lookup and returns at once; the
/// answer comes later, on the main thread, as a message with one string argument to the scene
/// object named <c>objectName</c>: "SubmitGaid" or "SubmitGaidError" for the advertising
/// identifier, "SubmitAppSetId" or "SubmitAppSetIdError" for the app-set identifier.
/// </summary>
public interface IAdvertisingIdPlugin
{
    void GetGaid(string objectName);

    void GetAppSetId(string objectName);
}
