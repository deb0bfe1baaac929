/*
 * Checks how DataDirectory.Resolve picks the folder for saved data: a given override is used and
 * made absolute, while without one Linux takes XDG_DATA_HOME if it holds an absolute path and
 * .local/share under the home folder if it does not.
 */
using HoopHop.Platform.Storage;
using HoopHop.Testing;

namespace HoopHop.Tests.Storage;

[Collection("Store")]
public sealed class DataDirectoryTests
{
    [Fact]
    public void An_override_wins_and_becomes_a_full_path()
    {
        Assert.Equal(Path.GetFullPath("saves"), DataDirectory.Resolve(GameIdentity.Name, "saves"));
    }

    [LinuxTheory]
    [InlineData("/tmp/xdg", "/tmp/xdg/hoophop")]
    [InlineData(null, "~/.local/share/hoophop")]
    [InlineData("relative/ignored", "~/.local/share/hoophop")]
    public void On_linux_the_xdg_data_folder_is_used(string? xdg, string expected)
    {
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string? saved = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", xdg);
            Assert.Equal(expected.Replace("~", home), DataDirectory.Resolve(GameIdentity.Name, null));
            // A blank override counts as none and gives the same folder as null.
            Assert.Equal(expected.Replace("~", home), DataDirectory.Resolve(GameIdentity.Name, " "));
        }
        finally
        {
            // The variable belongs to the whole process, so it is put back even when an assertion
            // fails.
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", saved);
        }
    }
}
