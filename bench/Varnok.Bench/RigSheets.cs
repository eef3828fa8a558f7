/*
 * Renders still poses of the rig files into PNG pages. Run splits the files into units and
 * buildings, lists the poses of each row as clip names with a fraction of the clip's length, and
 * hands the rows to a Sheet. The Sheet cuts them into pages, and for each pose WritePage builds a
 * skeleton, advances its animation to the wanted moment and lets Draw paint the slots. Rig
 * coordinates have y pointing up and canvas pixels have it pointing down, so Draw flips the sign.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Runtime.InteropServices;
using Brokmoor.Varnok.Art;
using SkiaSharp;
using Stage.Animation;
using Stage.Rendering;

namespace Varnok.Bench;

/// <summary>
/// Writes contact sheets of the shipped rigs for a person to judge the motion: each unit rig in a row of poses (idle,
/// four moments of the walk, the attack's wind-up, blow and follow-through over the idle, both knockbacks at their
/// height, the fall and the faded corpse), each building kind era by era (build, idle, the upgrade's squash and spring),
/// the capitol's launch, the mine and the coin. Skins go round the seats, row by row.
/// </summary>
public static class RigSheets
{
    private const float PixelsPerUnit = 900f;

    public static int Run(string[] args)
    {
        string folder = args.Length > 0 ? args[0] : Path.Combine("bench", "results", "rigs");
        Directory.CreateDirectory(folder);
        var book = GameArt.CreateBook();
        var atlas = ArtAtlas.Build(book);
        string rigs = Path.Combine(AppContext.BaseDirectory, "Resources", "Rigs");
        string fontPath = Path.Combine(AppContext.BaseDirectory, "Resources", "Fonts", "DejaVuSans.ttf");
        using var sheet = new Sheet(atlas, fontPath);
        var skins = new[] { "blue", "red", "yellow", "green" };

        (string Animation, float Fraction, string? Over)[] unitPoses =
        {
            ("idle", 0.4f, null), ("walk", 0f, null), ("walk", 0.25f, null), ("walk", 0.5f, null), ("walk", 0.75f, null),
            ("attack", 0.22f, "idle"), ("attack", 0.45f, "idle"), ("attack", 0.6f, "idle"),
            ("receiving_damage_knockback", 0.2f, "idle"), ("receiving_damage_knockback_critical", 0.45f, "idle"),
            ("death", 0.12f, null), ("death", 1f, null),
        };
        var units = new List<string>();
        var buildings = new List<string>();
        foreach (string file in Directory.GetFiles(rigs, "*.json"))
        {
            string name = Path.GetFileName(file);
            // The part before the first underscore decides: a_b.json counts as a unit, while
            // town_b.json and a name without an underscore such as b.json go to the buildings.
            if (name.Contains('_') && name[..name.IndexOf('_')] is not ("town" or "unlock")) units.Add(name);
            else buildings.Add(name);
        }
        // GetFiles promises no order, and both a rig's row and its skin follow from its index, so
        // sorting keeps the sheets comparable between runs.
        units.Sort(StringComparer.Ordinal);
        buildings.Sort(StringComparer.Ordinal);

        var rows = new List<Row>();
        for (int i = 0; i < units.Count; i++)
        {
            var poses = new List<Pose>();
            foreach (var (anim, fraction, over) in unitPoses) poses.Add(new Pose(anim, fraction, over, anim + " " + fraction.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture)));
            rows.Add(new Row(units[i], skins[i % skins.Length], poses));
        }
        sheet.Write(Path.Combine(folder, "units.png"), rigs, rows, cellWidth: 0.24f, cellHeight: 0.26f);

        rows.Clear();
        for (int i = 0; i < buildings.Count; i++)
        {
            string name = buildings[i];
            // Read here only to ask which clips the rig has; WritePage reads the file again to
            // draw it.
            var data = sheet.Read(rigs, name);
            for (int era = 1; era <= 5; era++)
            {
                string e = era.ToString(System.Globalization.CultureInfo.InvariantCulture);
                var poses = new List<Pose>();
                // Clip names end in the era, so "build" in era 3 is looked up as "build3". Clips
                // the rig lacks are skipped, and an era left with no poses gets no row.
                foreach (var (anim, fraction) in new[] { ("build", 0.25f), ("build", 0.6f), ("build", 0.8f), ("idle", 1f), ("upgrade", 0.5f), ("upgrade", 0.78f), ("upgrade", 0.86f), ("upgrade", 1f) })
                    if (data.FindAnimation(anim + e) is not null) poses.Add(new Pose(anim + e, fraction, null, anim + e + " " + fraction.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture)));
                // These clips carry no era in their names, so they are added once, to the first
                // era's row.
                foreach (var (anim, fraction) in new[] { ("coinonly", 0.1f), ("coinonly", 0.4f), ("coinonly", 0.8f), ("nocoinonly", 0.3f), ("nocoinonly", 0.7f) })
                    if (era == 1 && data.FindAnimation(anim) is not null) poses.Add(new Pose(anim, fraction, null, anim + " " + fraction));
                if (era == 5 && data.FindAnimation("shuttle_start") is not null)
                    foreach (float f in new[] { 0.15f, 0.3f, 0.45f })
                        poses.Add(new Pose("shuttle_start", f, null, "shuttle_start " + f.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture)));
                // Adding the era moves the skin on by one from row to row: the first building has
                // red in era 1, yellow in era 2, and blue again in era 4.
                if (poses.Count > 0) rows.Add(new Row(name, skins[(i + era) % skins.Length], poses));
            }
        }
        sheet.Write(Path.Combine(folder, "buildings.png"), rigs, rows, cellWidth: 0.36f, cellHeight: 0.4f);
        return 0;
    }

    private sealed record Pose(string Animation, float Fraction, string? Over, string Label);

    private sealed record Row(string Rig, string Skin, List<Pose> Poses);

    /// <summary>
    /// Holds an image of each atlas page for as long as sheets are drawn. The pages are keyed by
    /// the texture object itself, which is how Draw gets from a sprite to its image, so sprites
    /// must come from the atlas given to the constructor.
    /// </summary>
    private sealed class Sheet : IDisposable
    {
        private readonly TextureAtlas _atlas;
        private readonly Dictionary<Texture, SKImage> _pages = new(ReferenceEqualityComparer.Instance);
        private readonly SKTypeface? _typeface;
        private readonly SKFont? _font;

        public Sheet(TextureAtlas atlas, string fontPath)
        {
            _atlas = atlas;
            foreach (var page in atlas.Pages)
            {
                using var bitmap = new SKBitmap(new SKImageInfo(page.Width, page.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
                Marshal.Copy(page.Pixels, 0, bitmap.GetPixels(), page.Pixels.Length);
                _pages[page] = SKImage.FromBitmap(bitmap);
            }
            // Without the font file both fields stay null and the sheets are drawn without labels.
            if (File.Exists(fontPath))
            {
                _typeface = SKTypeface.FromFile(fontPath);
                _font = new SKFont(_typeface, 12f);
            }
        }

        /// <summary>
        /// Sprite names are resolved in the atlas; a name it does not know becomes null, and Draw
        /// passes over such a slot.
        /// </summary>
        public SkeletonData Read(string folder, string file) =>
            RigReader.Read("Rigs/" + file, File.ReadAllText(Path.Combine(folder, file)), n => _atlas.TryGetSprite(n, out var s) ? s : null);

        /// <summary>Writes the rows in pages of <see cref="RowsPerPage"/>: path-1.png, path-2.png and so on.</summary>
        public void Write(string path, string folder, List<Row> rows, float cellWidth, float cellHeight)
        {
            string stem = Path.Combine(Path.GetDirectoryName(path) ?? ".", Path.GetFileNameWithoutExtension(path));
            // Fourteen rows make pages of 6, 6 and 2, numbered from 1.
            for (int first = 0, page = 1; first < rows.Count; first += RowsPerPage, page++)
                WritePage(stem + "-" + page.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".png", folder,
                    rows.GetRange(first, Math.Min(RowsPerPage, rows.Count - first)), cellWidth, cellHeight);
        }

        private const int RowsPerPage = 6;

        private void WritePage(string path, string folder, List<Row> rows, float cellWidth, float cellHeight)
        {
            int columns = 0;
            foreach (var r in rows) columns = Math.Max(columns, r.Poses.Count);
            // The buildings' cell of 0.36 by 0.4 units becomes 324 by 378 pixels, of which 18 in
            // the height are for the label. The 150 added to the width below is the left margin
            // for the rig and skin names.
            int cw = (int)(cellWidth * PixelsPerUnit), ch = (int)(cellHeight * PixelsPerUnit) + 18;
            using var surface = SKSurface.Create(new SKImageInfo(Math.Max(1, columns * cw + 150), Math.Max(1, rows.Count * ch), SKColorType.Rgba8888, SKAlphaType.Premul));
            var canvas = surface.Canvas;
            canvas.Clear(new SKColor(0x5a, 0x7d, 0xa6));
            using var ground = new SKPaint { Color = new SKColor(0x4d, 0x7a, 0x33) };
            using var text = new SKPaint { IsAntialias = true, Color = SKColors.White };
            using var paint = new SKPaint { IsAntialias = true };
            for (int r = 0; r < rows.Count; r++)
            {
                var row = rows[r];
                var data = Read(folder, row.Rig);
                if (_font is not null) canvas.DrawText(row.Rig + " " + row.Skin, 4f, r * ch + ch / 2f, SKTextAlign.Left, _font, text);
                for (int c = 0; c < row.Poses.Count; c++)
                {
                    var pose = row.Poses[c];
                    float x0 = 150 + c * cw, y0 = r * ch;
                    float baseY = y0 + ch - 34f;
                    canvas.DrawRect(x0 + 2f, baseY, cw - 4f, 8f, ground);
                    // A new skeleton and state for each pose, so nothing of the previous pose
                    // carries over.
                    var skeleton = new Skeleton(data);
                    skeleton.TrySetSkin(row.Skin);
                    var state = new AnimationState(data);
                    // The clip must exist. Run checks this for buildings, but not for units, so a
                    // unit rig needs every clip named in unitPoses.
                    var clip = data.FindAnimation(pose.Animation)!;
                    if (pose.Over is not null) state.SetAnimation(0, pose.Over, true);
                    // The clip goes on track 1, above the looping base clip on track 0 if the pose
                    // names one. It does not loop, so that fraction 1 means its end and not its
                    // start again.
                    state.SetAnimation(1, clip, false);
                    // One step from zero reaches the moment: fraction 0.45 of a 0.8 second clip
                    // advances both tracks by 0.36 seconds.
                    state.Update(clip.Duration * pose.Fraction);
                    state.Apply(skeleton);
                    skeleton.UpdateWorldTransform();
                    Draw(canvas, skeleton, x0 + cw / 2f, baseY, paint);
                    // Draw leaves the last slot's matrix on the canvas, while the label and the
                    // next cell's ground bar are placed in plain pixels.
                    canvas.ResetMatrix();
                    if (_font is not null) canvas.DrawText(pose.Label, x0 + 4f, y0 + ch - 6f, SKTextAlign.Left, _font, text);
                }
            }
            using var image = surface.Snapshot();
            using var png = image.Encode(SKEncodedImageFormat.Png, 100);
            using var file = File.Create(path);
            png.SaveTo(file);
            Console.WriteLine("Written " + path + " (" + rows.Count + " rows)");
        }

        /// <summary>
        /// Paints the slots in list order, later ones over earlier ones, with the skeleton's origin
        /// at pixel (ox, oy).
        /// </summary>
        private void Draw(SKCanvas canvas, Skeleton skeleton, float ox, float oy, SKPaint paint)
        {
            float k = PixelsPerUnit;
            foreach (var slot in skeleton.Slots)
            {
                var a = slot.Attachment;
                if (a?.Sprite is not { } sprite) continue;
                // The three alphas multiply, so a fade on any of them fades the sprite. Only alpha
                // is used: the paint below stays white whatever the tint.
                float alpha = slot.Color.A * a.Color.A * skeleton.Color.A;
                if (alpha <= 0f) continue;
                var corners = a.Corners;
                var tl = slot.Bone.LocalToSkeleton(corners[0]);
                var tr = slot.Bone.LocalToSkeleton(corners[1]);
                var bl = slot.Bone.LocalToSkeleton(corners[3]);
                var page = _pages[sprite.Texture];
                var uv = sprite.Uv;
                var src = new SKRect(uv.X * page.Width, uv.Y * page.Height, uv.XMax * page.Width, uv.YMax * page.Height);
                float w = src.Width, h = src.Height;
                // Maps the sprite's pixels onto three of its posed corners, which are enough to
                // fix rotation, scale and shear. For a sprite 20 pixels high with its top at 0.1
                // units and its bottom at 0, ScaleY is 0.1 / 20 * 900 = 4.5 and TransY is oy - 90,
                // so the bottom edge lands on oy.
                var m = new SKMatrix
                {
                    ScaleX = (tr.X - tl.X) / w * k, SkewX = (bl.X - tl.X) / h * k, TransX = ox + tl.X * k,
                    SkewY = -(tr.Y - tl.Y) / w * k, ScaleY = -(bl.Y - tl.Y) / h * k, TransY = oy - tl.Y * k,
                    Persp2 = 1f,
                };
                canvas.SetMatrix(m);
                paint.Color = new SKColor(255, 255, 255, (byte)Math.Clamp((int)(alpha * 255f), 0, 255));
                canvas.DrawImage(page, src, new SKRect(0f, 0f, w, h), new SKSamplingOptions(SKFilterMode.Linear), paint);
            }
        }

        public void Dispose()
        {
            foreach (var image in _pages.Values) image.Dispose();
            _font?.Dispose();
            _typeface?.Dispose();
        }
    }
}
