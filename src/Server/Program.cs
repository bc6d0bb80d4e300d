using Tarnhollow.Server;

// dotnet run --project src/Server [-- --urls http://127.0.0.1:5170] [--data FOLDER] [--postgres "Host=…"]
// Records and analytics go to SQLite in the data folder (default ~/.local/share/tarnhollow-server),
// or to PostgreSQL when --postgres or TH_POSTGRES holds a connection string; content bundles are
// served from the data folder's "content".
var app = ServerHost.Build(args);
app.Run();
