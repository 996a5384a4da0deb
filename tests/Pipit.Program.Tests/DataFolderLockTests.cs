/*
 * Checks that a data folder serves one running copy at a time, by taking DataFolderLock directly
 * and by starting PipitProgram.Run on a folder whose lock is held or cannot be opened. xUnit
 * builds a new instance for each test, so each gets its own temp folder, which Dispose deletes.
 * The tests of a refused start swap Console.Error, which the whole process shares, and put it back
 * in a finally. WaitFor polls where another process decides when the lock changes hands.
 */
namespace Pipit.Program.Tests;

public sealed class DataFolderLockTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("pipit-lock-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void A_second_copy_on_the_same_data_folder_says_so_and_exits_5_before_touching_the_first_ones_files()
    {
        var log = Path.Combine(_folder, "pipit.log");
        File.WriteAllText(log, "the first copy's log\n");
        // Held by this same process, so the refusal below also shows that a second take counts as
        // held elsewhere without another process.
        using var first = DataFolderLock.Take(_folder);
        Assert.False(first.HeldElsewhere);

        var error = new StringWriter();
        var before = Console.Error;
        Console.SetError(error);
        int code;
        try { code = PipitProgram.Run(["--data-dir", _folder], whyNoWindow: () => null); }
        finally { Console.SetError(before); }

        Assert.Equal(PipitProgram.AlreadyRunningExitCode, code);
        Assert.Equal($"pipit: another Pipit is already running with the data folder {_folder}", error.ToString().Trim());
        Assert.Equal("the first copy's log\n", File.ReadAllText(log));
        Assert.False(File.Exists(Path.Combine(_folder, "pipit.db")));
    }

    [Fact]
    public void The_lock_is_let_go_at_the_end_of_a_run_and_by_a_killed_copy()
    {
        using (var held = DataFolderLock.Take(_folder)) Assert.False(held.HeldElsewhere);
        using (var again = DataFolderLock.Take(_folder)) Assert.False(again.HeldElsewhere);

        // A copy killed by signal holds the lock until it dies; the OS lets it go.
        var info = new System.Diagnostics.ProcessStartInfo("flock", ["-x", Path.Combine(_folder, DataFolderLock.FileName), "sleep", "30"]);
        // The flock command holds an exclusive lock on the file while sleep runs. The sleep
        // inherits the open file, so the whole process tree must be killed to free the lock.
        using var other = System.Diagnostics.Process.Start(info)!;
        using (var busy = WaitFor(() => DataFolderLock.Take(_folder), l => l.HeldElsewhere)) Assert.True(busy.HeldElsewhere);
        other.Kill(entireProcessTree: true);
        other.WaitForExit();
        using var after = WaitFor(() => DataFolderLock.Take(_folder), l => !l.HeldElsewhere);
        Assert.False(after.HeldElsewhere);
    }

    [Fact]
    public void A_lock_file_that_cannot_be_opened_in_a_writable_folder_refuses_the_start_rather_than_run_unguarded()
    {
        Directory.CreateDirectory(Path.Combine(_folder, DataFolderLock.FileName)); // something else has its name

        var error = new StringWriter();
        var before = Console.Error;
        Console.SetError(error);
        int code;
        try { code = PipitProgram.Run(["--data-dir", _folder], whyNoWindow: () => null); }
        finally { Console.SetError(before); }

        Assert.Equal(PipitProgram.AlreadyRunningExitCode, code);
        Assert.StartsWith($"pipit: cannot lock the data folder {_folder} (cannot open pipit.lock: ", error.ToString().Trim());
        Assert.False(File.Exists(Path.Combine(_folder, "pipit.db")));
    }

    [Fact]
    public void The_lock_is_taken_again_in_a_data_folder_made_again_and_keeps_a_second_copy_out()
    {
        using var held = DataFolderLock.Take(_folder);
        // The held lock stays on the deleted file, so a new file at the same path can be locked
        // beside it until Retake moves the lock there.
        Directory.Delete(_folder, recursive: true);
        using (var meanwhile = DataFolderLock.Take(Directory.CreateDirectory(_folder).FullName))
            Assert.False(meanwhile.HeldElsewhere, "the old lock went with its folder");

        Assert.True(held.Retake());
        using var second = DataFolderLock.Take(_folder);
        Assert.True(second.HeldElsewhere);
    }

    private static DataFolderLock WaitFor(Func<DataFolderLock> take, Func<DataFolderLock, bool> done)
    {
        // Up to 101 tries, 50 ms apart, about 5 s. A lock that does not satisfy the condition is
        // disposed, which also lets a waiting flock in; the last is returned either way, so
        // callers assert again.
        for (var i = 0; ; i++)
        {
            var l = take();
            if (done(l) || i == 100) return l;
            l.Dispose();
            Thread.Sleep(50);
        }
    }
}
