using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace UpdateServer;

/// <summary>
/// The update folder served by Kestrel's static files: GET and HEAD, byte ranges with their
/// validators (ETag, Last-Modified, If-Range), content types by extension. Every request is
/// logged, and faults are injected on demand (<see cref="Faults"/>, or "GET /_control?..." while
/// it runs) by a middleware in front of the files. Tests host it in-process; the console app wraps it.
/// </summary>
public sealed class UpdateServerHost : IAsyncDisposable
{
    public const string ControlPath = "/_control";

    private readonly UpdateServerOptions mOptions;
    private readonly string mRoot;
    private readonly CancellationTokenSource mStop = new();
    private readonly ConcurrentQueue<ServedRequest> mRequests = new();
    private WebApplication? mApp;
    private bool mDisposed;

    public UpdateServerHost(UpdateServerOptions options)
    {
        mOptions = options;
        mRoot = Path.GetFullPath(options.RootDirectory);
    }

    public UpdateFaults Faults { get; } = new();

    /// <summary>Receives one line per answered request.</summary>
    public Action<string>? Log { get; set; }

    public int Port { get; private set; }

    /// <summary>"http://127.0.0.1:PORT/".</summary>
    public string BaseUrl => $"http://{mOptions.Address}:{Port}/";

    public IReadOnlyCollection<ServedRequest> Requests => mRequests.ToArray();

    public void Start()
    {
        // The empty builder reads no configuration files or variables: where it listens and what
        // it serves come from the options alone.
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ContentRootPath = mRoot });
        builder.Services.AddLogging();

        // The process's signals are its owner's: a test run or the console app, which stops the server itself.
        builder.Services.AddSingleton<IHostLifetime, OwnerLifetime>();
        builder.WebHost.UseKestrelCore().ConfigureKestrel(kestrel =>
        {
            kestrel.Listen(mOptions.Address, mOptions.Port);

            // The bandwidth fault sends slower than Kestrel's floor for a client that reads too slowly.
            kestrel.Limits.MinResponseDataRate = null;
        });

        var app = builder.Build();
        app.Use(new FaultMiddleware(Faults, mRequests, line => Log?.Invoke(line), mStop.Token).InvokeAsync);
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = new PhysicalFileProvider(mRoot),
            ContentTypeProvider = ContentTypes(),
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
            OnPrepareResponse = file =>
            {
                // The lists change with every release; an archive never changes under its name.
                string name = file.File.Name;
                file.Context.Response.Headers.CacheControl = name.EndsWith(".txt", StringComparison.Ordinal) || name.EndsWith(".sig", StringComparison.Ordinal)
                    ? "no-cache" : "public, max-age=31536000, immutable";
            },
        });
        app.Run(async context =>
        {
            bool known = HttpMethods.IsGet(context.Request.Method) || HttpMethods.IsHead(context.Request.Method);
            await FaultMiddleware.WriteStatusAsync(context, known ? StatusCodes.Status404NotFound : StatusCodes.Status405MethodNotAllowed);
        });

        app.StartAsync().GetAwaiter().GetResult();
        mApp = app;
        Port = new Uri(app.Urls.First()).Port;
    }

    public async ValueTask DisposeAsync()
    {
        if (mDisposed)
        {
            return;
        }

        mDisposed = true;

        // First: a stalled transfer holds until the server stops.
        await mStop.CancelAsync().ConfigureAwait(false);
        if (mApp is not null)
        {
            await mApp.StopAsync().ConfigureAwait(false);
            await mApp.DisposeAsync().ConfigureAwait(false);
            mApp = null;
        }

        mStop.Dispose();
    }

    private static FileExtensionContentTypeProvider ContentTypes()
    {
        var types = new FileExtensionContentTypeProvider();
        types.Mappings[".txt"] = "text/plain; charset=utf-8";
        types.Mappings[".sig"] = "text/plain; charset=utf-8";
        types.Mappings[".zip"] = "application/zip";
        return types;
    }

    private sealed class OwnerLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
