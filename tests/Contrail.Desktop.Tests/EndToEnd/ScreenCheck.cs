namespace Contrail.Desktop.Tests.EndToEnd;

/// <summary>
/// One screen as a screenshot shows it: a quick test that it is the screen on display at all
/// (to wait for it), and the list of what is wrong with it once it has settled (empty when it
/// looks as it should).
/// </summary>
internal sealed record ScreenCheck(string Name, Func<Screenshot, bool> IsShown, Func<Screenshot, IEnumerable<string>> Problems);
