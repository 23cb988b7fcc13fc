/*
 * Covers how the default data folder is worked out from environment variables and how
 * Application.persistentDataPath overrides it.
 */
namespace Plink.Platform.Tests.Services;

public class DataFolderTests
{
    [Theory]
    [InlineData("/data/xdg", "/data/xdg/plink")]
    [InlineData("relative/xdg", "/home/p/.local/share/plink")]
    [InlineData("", "/home/p/.local/share/plink")]
    [InlineData(null, "/home/p/.local/share/plink")]
    public void Unix_data_folder_follows_xdg_and_ignores_relative_values(string? xdg, string expected)
    {
        // On other systems the test ends here and counts as passed.
        if (!OperatingSystem.IsLinux()) return;
        // The variables come from a lookup function, so the real environment plays no part. An
        // absolute XDG_DATA_HOME gets /plink added; a relative or unset one falls back to
        // .local/share/plink under HOME.
        string result = DataFolder.Default(name => name switch { "XDG_DATA_HOME" => xdg, "HOME" => "/home/p", _ => null });
        Assert.Equal(expected, result);
    }

    [Fact]
    public void The_host_can_set_the_data_folder()
    {
        string saved = Application.persistentDataPath;
        try
        {
            Application.persistentDataPath = "/tmp/plink-elsewhere";
            Assert.Equal("/tmp/plink-elsewhere", Application.persistentDataPath);
            Application.persistentDataPath = "";
            Assert.Equal(DataFolder.Default(), Application.persistentDataPath);
        }
        finally
        {
            // The path is static and shared by the whole process, so it is put back even when an
            // assertion fails.
            Application.persistentDataPath = saved;
        }
    }
}
