using System.Net;
using System.Net.Http.Json;
using HoopHop.Contracts;
using Xunit;

namespace HoopHop.Server.Testing;

/// <summary>The operator's side of push messages.</summary>
public static class OperatorMessages
{
    /// <summary>Sends a push message through the operator endpoint; to every player unless <paramref name="to"/> names one.</summary>
    public static async Task<long> SendAsync(HttpClient http, string from, string title, Guid? to = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, Routes.OperatorMessages)
        {
            Content = JsonContent.Create(new OperatorMessageRequest(from, title, "body of " + title, to), ContractsJsonContext.Default.OperatorMessageRequest),
        };
        request.Headers.Add(Routes.OperatorKeyHeader, TestServer.OperatorKey);
        using var response = await http.SendAsync(request);
        Assert.Equal(HttpStatusCode.Accepted, response.StatusCode);
        return (await response.Content.ReadFromJsonAsync(ContractsJsonContext.Default.OperatorMessageResponse))!.EventId;
    }
}
