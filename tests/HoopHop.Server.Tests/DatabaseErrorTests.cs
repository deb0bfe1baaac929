using HoopHop.Server.Database;
using Npgsql;

namespace HoopHop.Server.Tests;

public sealed class DatabaseErrorTests
{
    public static TheoryData<string, DatabaseFault> Errors => new()
    {
        { "57P01", DatabaseFault.Unreachable },   // the database shutting down under the server
        { "57P03", DatabaseFault.Unreachable },   // the database starting
        { "08006", DatabaseFault.Unreachable },   // a connection failure
        { "53300", DatabaseFault.Busy },          // too many connections
        { "23505", DatabaseFault.None },          // a unique violation is the request's answer, not an outage
        { "42P01", DatabaseFault.None },          // a missing table is a fault of the server
    };

    [Theory]
    [MemberData(nameof(Errors))]
    public void What_the_database_says_is_told_apart_from_faults_of_the_request(string sqlState, DatabaseFault fault) =>
        Assert.Equal(fault, DatabaseErrors.Classify(new PostgresException("x", "FATAL", "FATAL", sqlState)));

    [Fact]
    public void A_failed_connection_is_an_outage_and_a_full_pool_is_busy()
    {
        Assert.Equal(DatabaseFault.Unreachable, DatabaseErrors.Classify(new NpgsqlException("Failed to connect", new System.Net.Sockets.SocketException(111))));
        Assert.Equal(DatabaseFault.Busy, DatabaseErrors.Classify(new NpgsqlException("The connection pool has been exhausted", new TimeoutException())));
        Assert.Equal(DatabaseFault.None, DatabaseErrors.Classify(new InvalidOperationException()));
    }
}
