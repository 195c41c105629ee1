namespace Contrail.Platform.Local.Preferences;

/// <summary>What the player has lost to the preference file, as the window tells them.</summary>
[Flags]
public enum PreferenceLoss
{
    None = 0,

    /// <summary>Saved progress could not be read: the game went on without it.</summary>
    ProgressReset = 1,

    /// <summary>Changes do not reach the disk now: what is played is lost when the program ends.</summary>
    ProgressNotSaved = 2,

    /// <summary>Some saved entries could not be read and were left out; the rest of the progress is kept.</summary>
    ProgressPartlyReset = 4,
}
