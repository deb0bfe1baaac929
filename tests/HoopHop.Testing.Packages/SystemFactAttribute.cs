namespace HoopHop.Testing.Packages;

/// <summary>
/// A case that needs system packages, such as <c>[SystemFact(DebianPackage.Postgresql)]</c>: where one is
/// missing it is reported as skipped, naming it; under CI it always runs.
/// </summary>
public sealed class SystemFactAttribute : FactAttribute
{
    public SystemFactAttribute(params string[] packages)
    {
        Packages = packages;
        Skip = SystemPackages.SkipReason(packages);
    }

    public IReadOnlyList<string> Packages { get; }
}

/// <summary>A table of cases that needs system packages; skipped as <see cref="SystemFactAttribute"/> is.</summary>
public sealed class SystemTheoryAttribute : TheoryAttribute
{
    public SystemTheoryAttribute(params string[] packages)
    {
        Packages = packages;
        Skip = SystemPackages.SkipReason(packages);
    }

    public IReadOnlyList<string> Packages { get; }
}
