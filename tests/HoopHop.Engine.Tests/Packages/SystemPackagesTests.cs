/*
 * Checks how missing system packages are found, worded and counted, without depending on what this
 * machine has installed. The lookup takes its variables from a function, so the tests hand it
 * made-up ones that point at two temporary folders: one stays empty, the other is filled with
 * program names. The remaining tests feed skip reasons to the run's summary and compare the
 * package lists in the CI script and the README.
 */
using System.Text.RegularExpressions;
using HoopHop.Testing;
using HoopHop.Testing.Packages;

namespace HoopHop.Tests.Packages;

/// <summary>
/// A test whose system package is missing is skipped, naming the package, and runs where it is there;
/// under CI it is never skipped. The README's install line is the one CI runs.
/// </summary>
public sealed partial class SystemPackagesTests : IDisposable
{
    private readonly TempFolder empty = new();
    private readonly TempFolder tools = new();

    public void Dispose()
    {
        empty.Dispose();
        tools.Dispose();
    }

    /// <summary>
    /// Builds the variable lookup given to SystemPackages; a name other than these three reads as
    /// unset, so the real environment does not reach the result.
    /// </summary>
    private static Func<string, string?> Environment(string? pgBinDir, string path, string? ci = null) => name => name switch
    {
        SystemPackages.PostgresBinDirVariable => pgBinDir,
        "PATH" => path,
        "CI" => ci,
        _ => null,
    };

    [Fact]
    public void PostgreSQLs_lookup_pointed_at_an_empty_folder_skips_its_tests_naming_the_package_and_CI_runs_them_to_fail()
    {
        var nothing = Environment(empty.Path, empty.Path);
        Assert.Null(SystemPackages.PostgresBinDir(nothing));
        Assert.Equal("needs the Debian package postgresql (sudo apt-get install postgresql)",
            SystemPackages.SkipReason([DebianPackage.Postgresql], nothing));
        // The package is just as missing here, but with CI set there is no skip reason, so a test
        // needing it would run and fail.
        Assert.Null(SystemPackages.SkipReason([DebianPackage.Postgresql], Environment(empty.Path, empty.Path, ci: "true")));
    }

    [Fact]
    public void The_lookup_finds_the_server_programs_and_the_tools_where_they_are_and_only_the_missing_ones_are_named()
    {
        // Empty files are enough, since the lookup goes by the names it finds.
        foreach (var program in new[] { "initdb", "pg_ctl", "xvfb-run", "xauth" })
            File.WriteAllText(tools.File(program), "");
        // The empty folder stands first in PATH, so the tools are found only if the search goes on
        // to the second entry.
        var some = Environment(tools.Path, empty.Path + Path.PathSeparator + tools.Path);

        Assert.Equal(tools.Path, SystemPackages.PostgresBinDir(some));
        Assert.Null(SystemPackages.SkipReason([DebianPackage.Postgresql, DebianPackage.Xvfb, DebianPackage.Xauth], some));
        // Xvfb is asked for as well but is present, so just the other two are named, in the order
        // asked: with commas in the sentence, with spaces in the command.
        Assert.Equal("needs the Debian packages xdotool, patroni (sudo apt-get install xdotool patroni)",
            SystemPackages.SkipReason([DebianPackage.Xvfb, DebianPackage.Xdotool, DebianPackage.Patroni], some));

        // Set, the folder is the only place looked in: one without pg_ctl is a miss.
        File.Delete(tools.File("pg_ctl"));
        Assert.Null(SystemPackages.PostgresBinDir(some));
        // A name that is not a known package is an error, not one more missing package.
        Assert.Throws<ArgumentException>(() => SystemPackages.SkipReason(["postgres"], some));
    }

    [Fact]
    public void The_runs_end_counts_the_skips_for_each_missing_package_and_leaves_other_skips_out()
    {
        var postgres = "needs the Debian package postgresql (sudo apt-get install postgresql)";
        var window = "needs the Debian packages xvfb, xdotool (sudo apt-get install xvfb xdotool)";
        // Two postgres reasons and one window reason give "2 tests" and "1 test"; the null and the
        // Linux-only reason belong to no package and are not counted.
        Assert.Equal(
            [$"2 tests skipped: {postgres}", $"1 test skipped: {window}"],
            SkipSummaryFramework.Summary([null, window, postgres, "runs on Linux only", postgres]));
        Assert.Empty(SkipSummaryFramework.Summary([null, "runs on Linux only"]));
    }

    [Fact]
    public void The_READMEs_install_line_names_exactly_the_packages_CI_installs()
    {
        var root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "HoopHop.slnx"))) root = Path.GetDirectoryName(root)!;
        var ci = CiPackages().Match(File.ReadAllText(Path.Combine(root, ".ci", "run")));
        var readme = ReadmeInstall().Match(File.ReadAllText(Path.Combine(root, "README.md")));
        Assert.True(ci.Success, ".ci/run has no packages=(...) line");
        Assert.True(readme.Success, "the README has no `sudo apt-get install ...` line");
        // The arrays are compared in order, so the same packages listed in another order fail too.
        Assert.Equal(ci.Groups[1].Value.Split(' ', StringSplitOptions.RemoveEmptyEntries), readme.Groups[1].Value.Split(' ', StringSplitOptions.RemoveEmptyEntries));
    }

    /// <summary>
    /// Multiline lets ^ match at the start of a line inside the script; the group takes what stands
    /// between the parentheses.
    /// </summary>
    [GeneratedRegex(@"^packages=\(([^)]*)\)", RegexOptions.Multiline)]
    private static partial Regex CiPackages();

    /// <summary>
    /// Takes the first install command in backticks, so an earlier one in the README would be the
    /// one compared.
    /// </summary>
    [GeneratedRegex(@"`sudo apt-get install ([^`]*)`")]
    private static partial Regex ReadmeInstall();
}
