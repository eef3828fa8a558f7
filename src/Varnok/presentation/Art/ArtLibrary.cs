using System;
using System.Diagnostics;
using System.Globalization;
using System.Threading.Tasks;
using Brokmoor.Varnok.Art;
using Stage.Core;
using Stage.Logging;
using Stage.Rendering;

namespace Brokmoor.Varnok.Presentation.Art;

/// <summary>
/// The game's pictures for this run: the art book (every figure and picture) and its packed atlas. Painting takes
/// about two seconds, reading the cached atlas a tenth of that, so the load starts on a worker thread as the app
/// starts (<see cref="BeginLoad"/>) and the first user of <see cref="Shared"/> waits for it if it is not done.
/// The textures belong to no engine, so one library serves every engine of the process (tests make many).
/// </summary>
public sealed class ArtLibrary
{
    private static readonly object Gate = new();
    private static Task<(ArtLibrary Library, string Report)>? _loading;
    private static ArtLibrary? _shared;

    private ArtLibrary(ArtBook book, TextureAtlas atlas)
    {
        Book = book;
        Atlas = atlas;
    }

    public ArtBook Book { get; }
    public TextureAtlas Atlas { get; }

    /// <summary>The library, loaded now (from the running engine's cache folder) if nobody started the load.</summary>
    public static ArtLibrary Shared
    {
        get
        {
            var shared = _shared;
            if (shared is not null) return shared;
            Task<(ArtLibrary Library, string Report)> loading;
            lock (Gate) loading = _loading ??= Start(Engine.Current.App.CachePath);
            var (library, report) = loading.GetAwaiter().GetResult();
            lock (Gate)
            {
                if (_shared is null)
                {
                    _shared = library;
                    Log.Info(report);
                }
            }
            return library;
        }
    }

    /// <summary>Starts loading the pictures on a worker thread, reading or writing the atlas in <paramref name="cacheFolder"/>.</summary>
    public static void BeginLoad(string cacheFolder)
    {
        ArgumentNullException.ThrowIfNull(cacheFolder);
        lock (Gate) _loading ??= Start(cacheFolder);
    }

    private static Task<(ArtLibrary, string)> Start(string cacheFolder) => Task.Run(() =>
    {
        var clock = Stopwatch.StartNew();
        var book = GameArt.CreateBook();
        string? problem = null;
        var atlas = ArtAtlas.LoadOrBuild(book, cacheFolder, out bool fromCache, line => problem = line);
        string report = string.Format(CultureInfo.InvariantCulture, "Art: {0} pictures on {1} atlas page(s) {2} in {3} ms (art version {4})",
            atlas.Count, atlas.Pages.Count, fromCache ? "read from the cache" : "painted", clock.ElapsedMilliseconds, ArtAtlas.ArtVersion);
        if (problem is not null) report = problem + "; " + report;
        return (new ArtLibrary(book, atlas), report);
    });

    public Sprite Sprite(string name) => Atlas.GetSprite(name);

    public bool TryGetSprite(string name, out Sprite sprite) => Atlas.TryGetSprite(name, out sprite);

    public bool TryGetFigure(string name, out Figure figure) => Book.TryGetFigure(name, out figure);
}
