using System.Reflection;
using HoopHop.ClusterDrill;

namespace HoopHop.Cluster.Tests;

/// <summary>
/// One cluster for the whole class, started with deploy/up.sh on loopback addresses of its own
/// (127.0.N.x with N from the test process's id, the balancer on 127.0.N.250:25980, so two runs on one
/// machine never share or stop each other's cluster) and stopped with deploy/down.sh. Each piece runs
/// in a network namespace of its own, with a delay on its link, where the machine allows it (up.sh's
/// default). Standbys more than four seconds behind are not read from.
/// </summary>
public sealed class ClusterFixture : IDisposable
{
    public static readonly string[] Packages = [DebianPackage.Postgresql, DebianPackage.Patroni, DebianPackage.EtcdServer, DebianPackage.Haproxy];

    public ClusterFixture()
    {
        if (SystemPackages.SkipReason(Packages) is not null)
            return;
        var deploy = LocalCluster.FindDeployFolder(AppContext.BaseDirectory) ?? throw new InvalidOperationException("deploy/ not found above the test's folder");
        var net = $"127.0.{100 + (Environment.ProcessId % 150)}";
        Cluster = new LocalCluster(deploy, net, $"{net}.250:25980", servers: 2,
            serverSettings: LocalCluster.LoadSettings(new Dictionary<string, string>
            {
                ["BoardReads__MaxReplicaLag"] = "00:00:04",
                ["BoardReads__LagRecheck"] = "00:00:00.100",
            }));
        Cluster.StopWhenEnded(Environment.ProcessId); // even when this run is killed
        var server = typeof(HoopHop.Server.Testing.ServerProcess).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .Single(a => a.Key == "ServerAssembly").Value!;
        Cluster.Up(server);
        Http = Checks.Client(Cluster.Balancer);
    }

    public LocalCluster Cluster { get; } = null!;
    public HttpClient Http { get; } = null!;

    public void Dispose()
    {
        Http?.Dispose();
        Cluster?.Down();
    }
}
