using Tarnhollow.Server;

// dotnet run --project src/Server [-- --urls http://127.0.0.1:5170]
var app = ServerHost.Build(args);
app.Run();
