var builder = WebApplication.CreateBuilder(args);
builder.WebHost.UseUrls(builder.Configuration["urls"] ?? "http://127.0.0.1:5170");
var app = builder.Build();
app.MapGet("/", () => "Tarnhollow server");
app.Run();
