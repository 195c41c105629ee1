using System.Buffers;
using System.Globalization;
using System.Runtime.InteropServices;
using Contrail.Engine.Logging;

namespace Contrail.Platform.Local.Preferences;

/// <summary>
/// The persistent preference store: values live in memory and are written to one JSON file in the
/// data folder. The host calls <see cref="EndFrame"/> at the end of every frame, so a change is on
/// disk by the end of the frame in which it was made and a crash loses at most that frame.
/// </summary>
/// <remarks>
/// Every write goes to a temporary file beside the real one, is flushed to the disk and then renamed
/// over the real file, so at every moment the folder holds one complete copy. A file that cannot be
/// read is moved aside (never overwritten) and the store starts empty; a readable file with some
/// entries that are not valid values keeps the others, and a copy of it is kept aside. A write that fails is logged
/// and retried at the next frame end; the values stay in memory. The store is meant for the main
/// thread; the lock only keeps a stray caller from tearing a write.
/// With <see cref="WriteBehind"/> on, a frame end only makes the file's bytes; a worker writes them,
/// flushes them to the disk and renames the file while the host draws the frame, and the host calls
/// <see cref="WaitForDisk"/> when the frame ends, so the rule holds for the window's whole frame.
/// </remarks>
public sealed class FilePreferenceStore : IPreferenceStore
{
    public const string FileName = "prefs.json";

    private const string TempSuffix = ".tmp";

    private readonly Lock _gate = new();
    private readonly Dictionary<string, PreferenceValue> _values = new(StringComparer.Ordinal);
    private readonly ArrayBufferWriter<byte> _buffer = new(4096);
    private readonly TimeProvider _clock;
    private readonly string _tempPath;

    // Set while no write is on the worker; reset when one is handed over.
    private readonly ManualResetEventSlim _onDisk = new(initialState: true);
    private bool _dirty;
    private bool _writesBlocked;
    private bool _progressReset;
    private bool _progressPartlyReset;
    private string? _lastFailure;
    private HashSet<string>? _mismatchReported;

    /// <param name="dataFolder">The folder that holds the file; the caller makes sure it exists.</param>
    /// <param name="clock">Dates the name of a file moved aside; the system clock unless given.</param>
    public FilePreferenceStore(string dataFolder, TimeProvider? clock = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        _clock = clock ?? TimeProvider.System;
        FilePath = Path.Combine(Path.GetFullPath(dataFolder), FileName);
        _tempPath = FilePath + TempSuffix;
        Load();
    }

    public string FilePath { get; }

    /// <summary>
    /// What the player has lost so far: progress reset (the file, or some of its entries, could not
    /// be read) stays from the start on; progress not saved lasts while writes fail or are held back.
    /// </summary>
    public PreferenceLoss Loss
    {
        get
        {
            lock (_gate)
            {
                return (_progressReset ? PreferenceLoss.ProgressReset : PreferenceLoss.None)
                    | (_progressPartlyReset ? PreferenceLoss.ProgressPartlyReset : PreferenceLoss.None)
                    | (_writesBlocked || _lastFailure is not null ? PreferenceLoss.ProgressNotSaved : PreferenceLoss.None);
            }
        }
    }

    /// <summary>
    /// Whether a frame end hands the file's writing to a worker instead of writing it itself; the
    /// caller then calls <see cref="WaitForDisk"/> by the end of its frame. Off unless a host turns it on.
    /// </summary>
    public bool WriteBehind { get; set; }

    /// <summary>How many times the file has been written by this instance.</summary>
    internal int WriteCount { get; private set; }

    public void SetInt(string key, int value) => Set(key, PreferenceValue.OfInt(value));

    public int GetInt(string key, int defaultValue = 0) =>
        TryGet(key, PreferenceKind.Int, out var value) ? value.Bits : defaultValue;

    public void SetFloat(string key, float value) => Set(key, PreferenceValue.OfFloat(value));

    public float GetFloat(string key, float defaultValue = 0f) =>
        TryGet(key, PreferenceKind.Float, out var value) ? value.FloatValue : defaultValue;

    public void SetString(string key, string value) => Set(key, PreferenceValue.OfString(value ?? string.Empty));

    public string GetString(string key, string defaultValue = "") =>
        TryGet(key, PreferenceKind.String, out var value) ? value.Text! : defaultValue;

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            return _values.ContainsKey(key);
        }
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            _dirty |= _values.Remove(key);
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            _dirty |= _values.Count > 0;
            _values.Clear();
        }
    }

    /// <summary>Writes pending changes now and returns once they are on disk. A failure is logged and retried at the next frame end.</summary>
    public void Save()
    {
        EndFrame();
        WaitForDisk();
    }

    /// <summary>
    /// Writes the file if anything changed since the last write (with <see cref="WriteBehind"/>,
    /// hands the writing to a worker). When nothing changed it touches no file and allocates
    /// nothing, so the host can call it every frame.
    /// </summary>
    public void EndFrame()
    {
        if (WriteBehind)
        {
            // One write at a time, in order: the previous one is done before the next is made.
            WaitForDisk();
        }

        lock (_gate)
        {
            if (!_dirty || _writesBlocked)
            {
                return;
            }

            if (!WriteBehind)
            {
                Write();
                return;
            }

            _buffer.ResetWrittenCount();
            PreferenceFileFormat.Write(_buffer, _values);
            var bytes = _buffer.WrittenSpan.ToArray();

            // A failed write sets it again, so the next frame end retries, as a write on this thread would.
            _dirty = false;
            _onDisk.Reset();
            ThreadPool.UnsafeQueueUserWorkItem(static state => state.Store.WriteOnWorker(state.Bytes), (Store: this, Bytes: bytes), preferLocal: false);
        }
    }

    /// <summary>Returns once the write handed to the worker, if any, has ended (on disk, or failed and logged).</summary>
    public void WaitForDisk() => _onDisk.Wait();

    private void Set(string key, PreferenceValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            // Setting the value a key already holds is not a change: code that writes a counter
            // every frame must not cost a disk write every frame.
            ref var slot = ref CollectionsMarshal.GetValueRefOrAddDefault(_values, key, out var existed);
            if (existed && slot == value)
            {
                return;
            }

            slot = value;
            _dirty = true;
        }
    }

    private bool TryGet(string key, PreferenceKind kind, out PreferenceValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (!_values.TryGetValue(key, out value))
            {
                return false;
            }

            if (value.Kind == kind)
            {
                return true;
            }

            // The caller gets its default, as for a missing key, and will likely write over the
            // stored value: say so once per key, or a hand-edited "999" for a number vanishes unseen.
            if ((_mismatchReported ??= new HashSet<string>(StringComparer.Ordinal)).Add(key))
            {
                Log.Warning($"The preference \"{key}\" holds {Describe(value.Kind)} but was read as {Describe(kind)}; the default value is used in its place.");
            }

            return false;
        }
    }

    private static string Describe(PreferenceKind kind) => kind switch
    {
        PreferenceKind.Int => "an int",
        PreferenceKind.Float => "a float",
        _ => "a string",
    };

    private void Load()
    {
        // A temporary file is only ever a write that was cut off before its rename; the real
        // file still holds the last complete copy.
        TryDelete(_tempPath);

        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The file is there but out of reach. It may be fine, so it is neither moved nor
            // written over: this run keeps its values in memory only.
            _writesBlocked = true;
            _progressReset = true;
            Log.Error($"Could not read the preferences file \"{FilePath}\" ({e.Message}); the game starts with an empty preference store and will not write to that file during this run.");
            return;
        }

        var badKeys = new List<string>();
        if (!PreferenceFileFormat.TryRead(bytes, _values, badKeys, out var problem))
        {
            _progressReset = true;
            _values.Clear();
            MoveAside(problem);
            return;
        }

        if (badKeys.Count > 0)
        {
            _progressPartlyReset = true;
            DropBadEntries(badKeys);
        }
    }

    /// <summary>
    /// Keeps a copy of the untouched file beside it and lets the next frame end write the file
    /// anew without the bad entries. Copied, not moved: until that write the only complete copy of
    /// the good entries is the file itself.
    /// </summary>
    private void DropBadEntries(List<string> badKeys)
    {
        var names = string.Join(", ", badKeys.Select(k => "\"" + k + "\""));
        if (!TryCopyAside(out var aside, out var failure))
        {
            _writesBlocked = true;
            Log.Error($"The preferences file \"{FilePath}\" has entries that are not valid values ({names}) and could not be copied aside ({failure}); they are ignored, the other {_values.Count} entries are kept, and the game will not write to that file during this run.");
            return;
        }

        _dirty = true;
        Log.Warning($"The preferences file \"{FilePath}\" has entries that are not valid values ({names}); they were dropped, the other {_values.Count} entries are kept, and the untouched file was copied to \"{aside}\".");
    }

    private void MoveAside(string problem)
    {
        if (TryPlaceAside(move: true, out var aside, out var failure))
        {
            Log.Warning($"The preferences file \"{FilePath}\" was unreadable ({problem}); it was moved to \"{aside}\" and the game starts with an empty preference store.");
            return;
        }

        // Writing now would destroy the only copy of whatever the file holds.
        _writesBlocked = true;
        Log.Error($"The preferences file \"{FilePath}\" was unreadable ({problem}) and could not be moved aside ({failure}); the game starts with an empty preference store and will not write to that file during this run.");
    }

    private bool TryCopyAside(out string aside, out string failure) => TryPlaceAside(move: false, out aside, out failure);

    /// <summary>Moves or copies the file to the first free "corrupt-" name of this second; never replaces a file.</summary>
    private bool TryPlaceAside(bool move, out string aside, out string failure)
    {
        var stamp = _clock.GetUtcNow().UtcDateTime.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var baseName = FilePath + ".corrupt-" + stamp;
        failure = "no free name";
        for (var attempt = 1; attempt <= 1000; attempt++)
        {
            aside = attempt == 1 ? baseName : baseName + "-" + attempt.ToString(CultureInfo.InvariantCulture);
            if (File.Exists(aside) || Directory.Exists(aside))
            {
                continue;
            }

            try
            {
                if (move)
                {
                    File.Move(FilePath, aside, overwrite: false);
                }
                else
                {
                    File.Copy(FilePath, aside, overwrite: false);
                }

                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                failure = e.Message;

                // A move that lost a race for the name tries the next one; a copy that failed may
                // have left part of itself there, and trying on would only leave more.
                if (!move || !File.Exists(aside))
                {
                    break;
                }
            }
        }

        aside = string.Empty;
        return false;
    }

    private void Write()
    {
        _buffer.ResetWrittenCount();
        PreferenceFileFormat.Write(_buffer, _values);
        var failure = WriteFile(_buffer.WrittenSpan);
        if (failure is not null)
        {
            ReportFailure(failure);
            return;
        }

        _dirty = false;
        Written();
    }

    private void WriteOnWorker(byte[] bytes)
    {
        try
        {
            // The disk work runs outside the lock: the game may go on setting values meanwhile.
            var failure = WriteFile(bytes);
            lock (_gate)
            {
                if (failure is null)
                {
                    Written();
                }
                else
                {
                    _dirty = true;
                    ReportFailure(failure);
                }
            }
        }
        finally
        {
            _onDisk.Set();
        }
    }

    /// <summary>Writes, flushes and renames the file; answers the fault, or null when it is on disk.</summary>
    private Exception? WriteFile(ReadOnlySpan<byte> bytes)
    {
        try
        {
            using (var stream = new FileStream(_tempPath, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }

            File.Move(_tempPath, FilePath, overwrite: true);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(_tempPath);
            return e;
        }
    }

    private void Written()
    {
        WriteCount++;
        if (_lastFailure is not null)
        {
            _lastFailure = null;
            Log.Info($"The preferences file \"{FilePath}\" was written again after the earlier failure.");
        }
    }

    private void ReportFailure(Exception e)
    {
        // A full disk fails the same way every frame: say it once, and again only when the
        // failure changes or comes back after a good write.
        var failure = e.GetType().Name + ": " + e.Message;
        if (failure == _lastFailure)
        {
            return;
        }

        _lastFailure = failure;
        Log.Error($"Could not write the preferences file \"{FilePath}\" ({e.Message}); the values are kept in memory and the write is retried at the end of the next frame.");
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left for the next open; the real file is what counts.
        }
    }
}
