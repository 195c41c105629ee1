namespace Contrail.Platform.Local.Preferences;

/// <summary>What the player has lost to the preference file, as the window tells them.</summary>
[Flags]
public enum PreferenceLoss
{
    None = 0,

    /// <summary>Saved progress could not be read (all of it, or some entries): the game went on without it.</summary>
    ProgressReset = 1,

    /// <summary>Changes do not reach the disk now: what is played is lost when the program ends.</summary>
    ProgressNotSaved = 2,
}
