using Tarnhollow.Server;

// dotnet run --project src/Server [-- --urls http://127.0.0.1:5170] [--data FOLDER] [--postgres FILE] [--verbose]
// Records and analytics go to SQLite in the data folder (default ~/.local/share/tarnhollow-server),
// or to PostgreSQL when TH_POSTGRES holds a connection string or --postgres names a file holding
// one; content bundles are served from the data folder's "content". A fault at start is one line
// and exit code 1 (--verbose adds the stack).
return ServerHost.Run(args, Console.Error);
