using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using SkiaSharp;
using Stage.Mathematics;
using Stage.Rendering;

namespace Brokmoor.Varnok.Art;

/// <summary>
/// Packs the book's pictures into atlas pages, and keeps the packed pages in a cache folder so later launches read
/// them back instead of painting again. The cache is keyed by <see cref="ArtVersion"/>, a hash of this assembly's
/// identity: the build is deterministic, so the key changes exactly when the art code changes. A cache that is
/// missing, stale, unreadable or does not match the book is rebuilt; files of other versions are removed.
/// </summary>
public static class ArtAtlas
{
    public const string AtlasName = "art";
    public const int Padding = 4;
    public const int MaxPageSize = 4096;

    private const string Magic = "varnok-art-atlas 1";

    /// <summary>The version of the art: the first 16 hex digits of a hash of the art assembly's module id.</summary>
    public static string ArtVersion { get; } = ComputeVersion();

    private static string ComputeVersion()
    {
        var mvid = typeof(ArtAtlas).Assembly.ManifestModule.ModuleVersionId.ToByteArray();
        var hash = SHA256.HashData(mvid);
        return Convert.ToHexString(hash, 0, 8).ToLowerInvariant();
    }

    /// <summary>Paints every picture and packs them.</summary>
    public static TextureAtlas Build(ArtBook book)
    {
        ArgumentNullException.ThrowIfNull(book);
        // Each picture has its own surface, so they paint in parallel; they are packed in book order.
        var entries = book.Entries;
        var bitmaps = new Bitmap[entries.Count];
        System.Threading.Tasks.Parallel.For(0, entries.Count, i => bitmaps[i] = ArtRender.Paint(entries[i]));
        var builder = new AtlasBuilder(AtlasName, Padding, MaxPageSize);
        for (int i = 0; i < entries.Count; i++)
            builder.Add(entries[i].Name, bitmaps[i], new Vector2(entries[i].PivotX, entries[i].PivotY), entries[i].PixelsPerUnit);
        return builder.Build();
    }

    /// <summary>
    /// The atlas from <paramref name="cacheFolder"/> when it holds this version's pages for exactly this book;
    /// otherwise the atlas is built and written there. <paramref name="report"/> hears what happened (one line),
    /// for the log: the cache is an optimisation, so its failures are reported and worked round, never thrown.
    /// </summary>
    public static TextureAtlas LoadOrBuild(ArtBook book, string cacheFolder, out bool fromCache, Action<string>? report = null)
    {
        ArgumentNullException.ThrowIfNull(book);
        string folder = Path.Combine(cacheFolder, "art");
        string index = Path.Combine(folder, "atlas-" + ArtVersion + ".txt");
        if (File.Exists(index))
        {
            if (TryRead(index, book, out var cached, out string? why))
            {
                fromCache = true;
                return cached!;
            }
            report?.Invoke("Art: the cached atlas " + index + " is not usable (" + why + "); painting it again");
        }
        var atlas = Build(book);
        fromCache = false;
        try
        {
            Directory.CreateDirectory(folder);
            RemoveOtherVersions(folder);
            Write(atlas, index);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            report?.Invoke("Art: the atlas could not be cached in " + folder + " (" + ex.Message + ")");
        }
        return atlas;
    }

    /// <summary>Writes the pages as PNG files beside the index; the index is written last, through a temporary file.</summary>
    public static void Write(TextureAtlas atlas, string indexPath)
    {
        string folder = Path.GetDirectoryName(Path.GetFullPath(indexPath)) ?? ".";
        string stem = Path.GetFileNameWithoutExtension(indexPath);
        var pageNumbers = new Dictionary<Texture, int>(ReferenceEqualityComparer.Instance);
        var text = new StringBuilder();
        text.Append(Magic).Append('\t').Append(ArtVersion).Append('\n');
        text.Append("pages\t").Append(atlas.Pages.Count.ToString(CultureInfo.InvariantCulture)).Append('\n');
        for (int i = 0; i < atlas.Pages.Count; i++)
        {
            var page = atlas.Pages[i];
            pageNumbers[page] = i;
            string file = stem + "-" + i.ToString(CultureInfo.InvariantCulture) + ".png";
            WritePng(page, Path.Combine(folder, file));
            text.Append("page\t").Append(file).Append('\t').Append(Num(page.Width)).Append('\t').Append(Num(page.Height)).Append('\n');
        }
        var names = new List<string>();
        foreach (var sprite in atlas.Sprites) names.Add(sprite.Name);
        names.Sort(StringComparer.Ordinal);
        foreach (string name in names)
        {
            var s = atlas.GetSprite(name);
            text.Append("sprite\t").Append(name).Append('\t').Append(Num(pageNumbers[s.Texture]))
                .Append('\t').Append(Num((int)s.Rect.X)).Append('\t').Append(Num((int)s.Rect.Y))
                .Append('\t').Append(Num((int)s.Rect.Width)).Append('\t').Append(Num((int)s.Rect.Height))
                .Append('\t').Append(Num(s.Pivot.X)).Append('\t').Append(Num(s.Pivot.Y)).Append('\t').Append(Num(s.PixelsPerUnit)).Append('\n');
        }
        string temp = indexPath + ".tmp";
        File.WriteAllText(temp, text.ToString());
        File.Move(temp, indexPath, overwrite: true);
    }

    /// <summary>Reads an atlas written by <see cref="Write"/>; false with the reason when it is not this version's or not this book's.</summary>
    public static bool TryRead(string indexPath, ArtBook book, out TextureAtlas? atlas, out string? reason)
    {
        atlas = null;
        try
        {
            string folder = Path.GetDirectoryName(Path.GetFullPath(indexPath)) ?? ".";
            var lines = File.ReadAllLines(indexPath);
            if (lines.Length < 2 || lines[0] != Magic + "\t" + ArtVersion) { reason = "another version"; return false; }
            var pages = new List<Texture>();
            var sprites = new List<Sprite>();
            for (int i = 1; i < lines.Length; i++)
            {
                var f = lines[i].Split('\t');
                switch (f[0])
                {
                    case "pages":
                        break;
                    case "page" when f.Length == 4:
                    {
                        string file = Path.Combine(folder, Path.GetFileName(f[1]));
                        var page = ReadPng(file, f[1]);
                        if (page.Width != Int(f[2]) || page.Height != Int(f[3])) { reason = "page " + f[1] + " has another size"; return false; }
                        pages.Add(page);
                        break;
                    }
                    case "sprite" when f.Length == 10:
                    {
                        int p = Int(f[2]);
                        if ((uint)p >= (uint)pages.Count) { reason = "sprite " + f[1] + " is on no page"; return false; }
                        var rect = new RectF(Int(f[3]), Int(f[4]), Int(f[5]), Int(f[6]));
                        sprites.Add(new Sprite(f[1], pages[p], rect, new Vector2(Float(f[7]), Float(f[8])), Float(f[9])));
                        break;
                    }
                    default:
                        reason = "line " + (i + 1).ToString(CultureInfo.InvariantCulture) + " is not understood";
                        return false;
                }
            }
            var result = TextureAtlas.FromPages(AtlasName, pages, sprites);
            if (result.Count != book.Entries.Count) { reason = "it holds " + result.Count + " pictures, the art has " + book.Entries.Count; return false; }
            foreach (var entry in book.Entries)
            {
                if (!result.TryGetSprite(entry.Name, out var s)) { reason = "the picture " + entry.Name + " is missing"; return false; }
                if ((int)s.Rect.Width != entry.PixelWidth || (int)s.Rect.Height != entry.PixelHeight) { reason = "the picture " + entry.Name + " has another size"; return false; }
            }
            atlas = result;
            reason = null;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException or ArgumentException or InvalidDataException)
        {
            reason = ex.Message;
            return false;
        }
    }

    private static void RemoveOtherVersions(string folder)
    {
        foreach (string file in Directory.GetFiles(folder, "atlas-*"))
        {
            if (Path.GetFileName(file).StartsWith("atlas-" + ArtVersion, StringComparison.Ordinal)) continue;
            try { File.Delete(file); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }

    private static void WritePng(Texture page, string path)
    {
        var info = new SKImageInfo(page.Width, page.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        Marshal.Copy(page.Pixels, 0, bitmap.GetPixels(), page.Pixels.Length);
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        if (data is null) throw new IOException("The page " + path + " could not be encoded.");
        using var file = File.Create(path);
        data.SaveTo(file);
    }

    private static Texture ReadPng(string path, string name)
    {
        using var codec = SKCodec.Create(path) ?? throw new InvalidDataException("the page " + name + " is not a picture");
        var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var texture = new Texture(AtlasName, info.Width, info.Height);
        var handle = GCHandle.Alloc(texture.Pixels, GCHandleType.Pinned);
        try
        {
            var result = codec.GetPixels(info, handle.AddrOfPinnedObject());
            if (result != SKCodecResult.Success) throw new InvalidDataException("the page " + name + " could not be decoded (" + result + ")");
        }
        finally
        {
            handle.Free();
        }
        return texture;
    }

    private static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);
    private static string Num(float v) => v.ToString("R", CultureInfo.InvariantCulture);
    private static int Int(string s) => int.Parse(s, NumberStyles.Integer, CultureInfo.InvariantCulture);
    private static float Float(string s) => float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);
}
