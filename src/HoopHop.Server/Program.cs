using HoopHop.Server.Hosting;

await ServerApp.Build(args).RunAsync();
