using HoopHop.Desktop;
using HoopHop.Testing;

namespace HoopHop.Tests.Desktop;

public sealed class DriverPreloadTests
{
    private const string MesaGlx = "/usr/lib/x86_64-linux-gnu/libGLX_mesa.so.0";

    // The drivers variable, Mesa's GL library as the loader found it, then the folders tried in order.
    public static TheoryData<string?, string?, string[]> Folders => new()
    {
        // Set: only its folders, in its order, whatever Mesa was built for; empty entries name none.
        { "/opt/mesa/dri:/usr/lib/dri", MesaGlx, ["/opt/mesa/dri", "/usr/lib/dri"] },
        { "::/opt/mesa/dri:", null, ["/opt/mesa/dri"] },
        // Unset or empty: the dri folder beside Mesa's own library.
        { null, MesaGlx, ["/usr/lib/x86_64-linux-gnu/dri"] },
        { "", "/usr/lib64/libGLX_mesa.so.0", ["/usr/lib64/dri"] },
        // Nowhere known: nothing is tried, rather than a folder relative to wherever the game started.
        { null, null, [] },
        { null, "libGLX_mesa.so.0", [] },
    };

    [LinuxTheory]
    [MemberData(nameof(Folders))]
    public void The_software_driver_is_looked_for_where_mesa_looks_for_it(string? driversPath, string? mesaLibrary, string[] expected) =>
        Assert.Equal(expected, DriverPreload.DriverFolders(driversPath, mesaLibrary));
}
