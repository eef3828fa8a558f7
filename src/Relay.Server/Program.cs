using System;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.Hosting;

namespace Relay.Server;

public static class Program
{
    public static void Main(string[] args)
    {
        var builder = WebApplication.CreateBuilder(args);
        if (Array.IndexOf(args, "--urls") < 0) builder.WebHost.UseUrls("http://127.0.0.1:5055");
        var app = builder.Build();
        var started = DateTime.UtcNow;
        app.MapGet("/health", () => Results.Text("ok"));
        app.Run();
        _ = started;
    }
}
