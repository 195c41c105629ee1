/*
 * Runs real child processes through the static command helper and judges them by the files they
 * leave behind. The constructor points the helper's shared working directory at a temporary
 * folder, and Dispose puts the earlier value back. Calls that could hang go through WithinBound,
 * which turns a hang into a timeout failure. The tests cover waiting, callbacks, quoting, large
 * output and programs that cannot be started.
 */
using Contrail.Tests.Foundation.Support;
using NoxKit;

namespace Contrail.Tests.Foundation.NoxKit;

public sealed class CMDHelperTests : IDisposable
{
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(30);

    private readonly TempFolder _folder = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the value from before the
    /// test replaces it.
    /// </summary>
    private readonly string _previousWorkingDirectory = CMDHelper.WorkingDirectory;

    public CMDHelperTests()
    {
        CMDHelper.WorkingDirectory = _folder.Path;
    }

    public void Dispose()
    {
        // The directory is restored before the folder is removed, so the static property does not
        // go on naming a deleted folder.
        CMDHelper.WorkingDirectory = _previousWorkingDirectory;
        _folder.Dispose();
    }

    // Runs the call on another thread so that a hang fails the test instead of stopping the run.
    private static Task WithinBound(Action call) => Task.Run(call).WaitAsync(Bound);

    /// <summary>
    /// The pair false, false is left out, because the last test shows that RunCommand starts
    /// nothing for it.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public async Task A_command_line_runs_in_the_working_folder_and_the_call_returns_after_it_exited(bool isWait, bool withCallback)
    {
        // "echo ...> file" means the same to sh and to cmd.
        var calledBack = false;
        var fileSeenByCallback = false;
        Action? callback = withCallback
            ? () =>
            {
                calledBack = true;
                // The file is looked up inside the callback, so the result tells whether the
                // command had already done its work when the callback ran.
                fileSeenByCallback = File.Exists(_folder.File("out.txt"));
            }
            : null;

        await WithinBound(() => CMDHelper.RunCMD("echo ran> out.txt", callback, isWait: isWait));

        Assert.Equal("ran", File.ReadAllText(_folder.File("out.txt")).Trim());
        Assert.Equal(withCallback, calledBack);
        Assert.Equal(withCallback, fileSeenByCallback);
    }

    [UnixFact]
    public async Task The_command_line_reaches_the_interpreter_as_one_argument_quotes_and_all()
    {
        // The shell joins 'it''s' into its, and printf repeats its format for each argument, which
        // gives "two words|its|". If the quotes were lost or the line split on the way, the words
        // would come out differently.
        await WithinBound(() => CMDHelper.RunCMD("printf '%s|' \"two words\" 'it''s' > args.txt"));

        Assert.Equal("two words|its|", File.ReadAllText(_folder.File("args.txt")));
    }

    [UnixFact]
    public async Task A_program_is_run_directly_with_its_argument_line()
    {
        // No interpreter is added here: the argument line must split into -c and one quoted
        // script, or sh would run something else.
        await WithinBound(() => CMDHelper.RunCommand("/bin/sh", "-c \"echo direct > direct.txt\""));

        Assert.Equal("direct", File.ReadAllText(_folder.File("direct.txt")).Trim());
    }

    /// <summary>
    /// A child whose piped output nobody drains stops writing once the pipe is full, and a caller
    /// waiting for its exit would then wait forever. The marker is written after the loop, so it
    /// exists only if the child got through all its output.
    /// </summary>
    [UnixFact]
    public async Task A_child_that_writes_more_than_a_pipe_holds_does_not_block_the_caller()
    {
        // About 2 MB of output, far more than a pipe buffers, and then a marker file.
        await WithinBound(() => CMDHelper.RunCMD("i=0; while [ $i -lt 20000 ]; do echo 'line of output that nobody reads, padded out to a hundred bytes or so ..............'; i=$((i+1)); done; echo done > done.txt"));

        Assert.True(File.Exists(_folder.File("done.txt")));
    }

    [Theory]
    [InlineData(true, false, true)]
    [InlineData(false, true, true)]
    [InlineData(false, false, false)]
    public void A_program_that_does_not_exist_fails_to_start_unless_the_call_neither_waits_nor_calls_back(bool isWait, bool withCallback, bool started)
    {
        // Starting a missing program throws at once: whether it throws tells whether it was started.
        var calledBack = false;
        var failure = Record.Exception(() =>
            CMDHelper.RunCommand(_folder.File("no-such-program"), "", withCallback ? () => calledBack = true : null, isWait: isWait));

        if (started)
        {
            Assert.IsAssignableFrom<System.ComponentModel.Win32Exception>(failure);
        }
        else
        {
            Assert.Null(failure);
        }

        // The callback stays silent after a failed start as well as when nothing was started.
        Assert.False(calledBack);
    }
}
