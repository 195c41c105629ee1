namespace Contrail.Platform.Local.Preferences;

/// <summary>The data folder cannot be used; the message names it and says why, in one line.</summary>
public sealed class DataFolderException : Exception
{
    public DataFolderException(string folder, string reason, Exception? inner = null)
        : base($"The data folder \"{folder}\" cannot be used: {reason}.", inner)
    {
        Folder = folder;
    }

    public string Folder { get; }
}
