using HoopHop.Server.Hosting;
using Microsoft.Extensions.Options;

try
{
    await ServerApp.Build(args).RunAsync();
    return 0;
}
catch (OptionsValidationException e)
{
    // A bad setting: say which, in one line, instead of a stack trace.
    await Console.Error.WriteLineAsync("HoopHop.Server cannot start: " + string.Join("; ", e.Failures));
    return 2;
}
