/*
 * Runs the edit command headless through AppMain.Run, for a few frames at a time, and checks what
 * it leaves on disk and how it refuses a folder it cannot use. Each test makes a temporary root
 * and puts both the level set and the data folder beneath it, so that everything it asserts about
 * files can be read from that root.
 */
using App;

namespace App.Tests;

public class EditCommandTests
{
    [Fact]
    public void Edit_opens_a_missing_folder_as_a_new_set_and_writes_nothing_in_it_or_the_main_save()
    {
        var root = Directory.CreateTempSubdirectory("vr-edit-").FullName;
        try
        {
            // This folder is deliberately not created: the test is about opening a set that does
            // not exist yet, and checks afterwards that it still does not.
            var set = Path.Combine(root, "new set");
            var data = Path.Combine(root, "data");
            var stderr = new StringWriter();

            int code = AppMain.Run(["edit", "--headless", "--frames", "20", "--levels-dir", set, "--level", "2", "--data-dir", data], new StringWriter(), stderr);

            Assert.True(code == 0, stderr.ToString());
            Assert.Equal("", stderr.ToString());
            // Nothing is saved until the editor is told to; the log goes to the set's own data folder.
            Assert.False(Directory.Exists(set));
            // The data folder may hold the "sets" entry and nothing beside it, so a main save or a
            // log written at its top level would show up as an extra name.
            Assert.Equal(["sets"], Directory.GetFileSystemEntries(data).Select(Path.GetFileName));
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    [Fact]
    public void A_second_editor_on_a_set_gets_one_line_and_exit_1_and_one_after_the_first_closes_opens()
    {
        var root = Directory.CreateTempSubdirectory("vr-edit-lock-").FullName;
        try
        {
            var set = Path.Combine(root, "busy set");
            // The same arguments serve both runs, so the lock is the only thing that differs
            // between the refusal and the success.
            string[] edit = ["edit", "--headless", "--frames", "2", "--levels-dir", set, "--data-dir", Path.Combine(root, "other data")];
            var stderr = new StringWriter();
            // The test itself plays the first editor by holding the lock on the folder that
            // AppMain.EditLockFolder names for this set. The lock must also refuse a second taker
            // inside one process, since AppMain.Run executes here too. Leaving the using block
            // releases it, which is what lets the later run open the set.
            using (var first = Engine.Storage.FolderLock.TryTake(AppMain.EditLockFolder(set), out _))
            {
                Assert.NotNull(first);
                Assert.Equal(AppMain.ExitFailure, AppMain.Run(edit, new StringWriter(), stderr));
            }
            var line = Assert.Single(stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
            // The holder is this test process, so the message must carry its own process id.
            Assert.Contains("is open in another editor (process " + Environment.ProcessId + ")", line);
            Assert.False(Directory.Exists(set));

            // Needs a new writer: the old one still holds the refusal, which would be shown as the
            // message if this run failed.
            stderr = new StringWriter();
            Assert.True(AppMain.Run(edit, new StringWriter(), stderr) == AppMain.ExitOk, stderr.ToString());
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    [Fact]
    public void Edit_refuses_a_file_given_as_the_folder()
    {
        var root = Directory.CreateTempSubdirectory("vr-edit-file-").FullName;
        try
        {
            // A real file is passed where a folder is expected. Its name is that of a level file,
            // the kind of path a user could easily give by mistake.
            var file = Path.Combine(root, "level0.json");
            File.WriteAllText(file, "{}");
            var stderr = new StringWriter();

            int code = AppMain.Run(["edit", "--headless", "--frames", "1", "--levels-dir", file, "--data-dir", Path.Combine(root, "data")], new StringWriter(), stderr);

            Assert.Equal(AppMain.ExitFailure, code);
            Assert.Contains("is a file", stderr.ToString());
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }
}
