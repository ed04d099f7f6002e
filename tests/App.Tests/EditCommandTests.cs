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
            var set = Path.Combine(root, "new set");
            var data = Path.Combine(root, "data");
            var stderr = new StringWriter();

            int code = AppMain.Run(["edit", "--headless", "--frames", "20", "--levels-dir", set, "--level", "2", "--data-dir", data], new StringWriter(), stderr);

            Assert.True(code == 0, stderr.ToString());
            Assert.Equal("", stderr.ToString());
            // Nothing is saved until the editor is told to; the log goes to the set's own data folder.
            Assert.False(Directory.Exists(set));
            Assert.Equal(["sets"], Directory.GetFileSystemEntries(data).Select(Path.GetFileName));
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
