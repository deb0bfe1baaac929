namespace HoopHop.Testing.Packages;

/// <summary>The system packages some tests need, by the names apt-get installs them under.</summary>
public static class DebianPackage
{
    public const string Postgresql = "postgresql";
    public const string Xvfb = "xvfb";
    public const string Xauth = "xauth";
    public const string Xdotool = "xdotool";
    public const string Patroni = "patroni";
    public const string EtcdServer = "etcd-server";
    public const string Haproxy = "haproxy";
    public const string Dbus = "dbus";
}
