using System.CommandLine;
using System.Numerics;
using Arcwire.Desktop.App;
using Arcwire.Desktop.Cli;
using Arcwire.Desktop.Rendering;
using Arcwire.Desktop.Window;
using Arcwire.Engine;
using Arcwire.Game;
using Arcwire.Game.Scene;
using Raylib_cs;
using Color = Arcwire.Engine.Color;
using Material = Arcwire.Engine.Material;

namespace Arcwire.Desktop.Commands;

/// <summary>
/// <c>arcwire render-drawings OUTDIR</c>: draws every level drawing fully lit, as the game shows it
/// when all its lamps are on (placed above the fire point, lamps extruded, the finished-lamp look
/// on the play field's colour), into one PNG per drawing and a contact sheet of them all.
/// <c>--from DIR</c> renders the SVG files of a folder instead of the built-in drawings;
/// <c>--guides</c> marks the screen's sides, the top of the outer ring and the bottom of the UI band.
/// The drawing happens in a hidden window (run it under xvfb-run without a display); with no
/// display reachable it says so in one "no display: ..." line and exits 2, having made nothing.
/// A drawing that fails to import is reported on standard error and the others are still drawn;
/// the exit code is then 1.
/// </summary>
public sealed class RenderDrawingsCommand : ICliCommand
{
    /// <summary>The part of the logical screen a picture shows: the full width, from just under the
    /// UI band at the top to just under the outer ring.</summary>
    public const int CropTop = 300, CropHeight = 500;

    private const int Columns = 3;
    private const int ThumbWidth = Screen.referenceWidth / 2, ThumbHeight = CropHeight / 2;
    private const int LabelHeight = 26;

    public Command Create()
    {
        var outDir = new Argument<string>("OUTDIR") { Description = "Folder for the pictures (made if missing)." };
        var from = new Option<string?>("--from") { Description = "Render the SVG files of DIR instead of the game's drawings.", HelpName = "DIR" };
        var guides = new Option<bool>("--guides") { Description = "Mark the screen's sides, the outer ring's top and the UI band." };
        var command = new Command("render-drawings", "Draw every level drawing fully lit into PNG files and a contact sheet.") { outDir, from, guides };
        command.SetAction(parse => Run(
            Path.GetFullPath(parse.GetValue(outDir)!),
            parse.GetValue(from) is string d ? Path.GetFullPath(d) : null,
            parse.GetValue(guides),
            parse.InvocationConfiguration.Output,
            parse.InvocationConfiguration.Error));
        return command;
    }

    private sealed record Drawing(string Name, string Text);

    private sealed record Picture(string Name, string Path, int Lamps);

    public static int Run(string outDir, string? fromDir, bool guides, TextWriter output, TextWriter error)
    {
        // The window library crashes inside its window creation when there is no display: refuse
        // first, before anything is read or made.
        if (DisplayCheck.Problem() is string problem)
        {
            error.WriteLine($"no display: {problem}");
            return ExitCodes.Usage;
        }
        List<Drawing> drawings;
        try { drawings = Gather(fromDir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            error.WriteLine($"error: cannot read the drawings in {fromDir}: {e.Message}");
            return ExitCodes.Failed;
        }
        if (drawings.Count == 0)
        {
            error.WriteLine(fromDir is null ? "error: the game has no drawings" : $"error: no .svg files in {fromDir}");
            return ExitCodes.Failed;
        }
        try { Directory.CreateDirectory(outDir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            error.WriteLine($"error: cannot make {outDir}: {e.Message}");
            return ExitCodes.Failed;
        }

        var log = new WarningsTo(error);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(Screen.referenceWidth, Screen.referenceHeight, "Arcwire drawings");
        if (!Raylib.IsWindowReady())
        {
            error.WriteLine("no display: the window could not be opened");
            return ExitCodes.Usage;
        }
        Rlgl.DisableBackfaceCulling();
        int failures = 0;
        var pictures = new List<Picture>();
        var target = Raylib.LoadRenderTexture(Screen.referenceWidth, Screen.referenceHeight);
        try
        {
            using var renderer = new RaylibRenderer(log);
            foreach (var d in drawings)
            {
                var path = Path.Combine(outDir, d.Name + ".png");
                try
                {
                    int lamps = RenderOne(d, renderer, target, guides, path, log);
                    pictures.Add(new Picture(d.Name, path, lamps));
                    output.WriteLine($"{d.Name}: {lamps} lamps -> {path}");
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    failures++;
                    error.WriteLine($"error: {d.Name}: {e.Message}");
                }
            }
            if (pictures.Count > 0)
            {
                var sheet = Path.Combine(outDir, "contact-sheet.png");
                if (ContactSheet(pictures, sheet)) output.WriteLine($"contact sheet -> {sheet}");
                else { failures++; error.WriteLine($"error: could not write {sheet}"); }
            }
        }
        finally
        {
            World.ClearCurrent();
            Raylib.UnloadRenderTexture(target);
            Raylib.CloseWindow();
        }
        return failures == 0 ? ExitCodes.Ok : ExitCodes.Failed;
    }

    private static List<Drawing> Gather(string? fromDir)
    {
        if (fromDir is null)
        {
            // Drawing i is little level i (the files are named level00.svg, level01.svg, ...).
            return LevelDrawings.Load().Select((text, i) => new Drawing($"level{i:00}", text)).ToList();
        }
        return Directory.GetFiles(fromDir, "*.svg")
            .OrderBy(p => Path.GetFileName(p), StringComparer.Ordinal)
            .Select(p => new Drawing(Path.GetFileNameWithoutExtension(p), File.ReadAllText(p)))
            .ToList();
    }

    /// <summary>Builds the drawing in a world of its own, lets the lamps take their depth, draws and saves it.</summary>
    private static int RenderOne(Drawing d, RaylibRenderer renderer, RenderTexture2D target, bool guides, string path, ILog log)
    {
        var world = new World(log).MakeCurrent();
        var materials = new GameMaterials();
        int lamps = 0;
        world.LoadScene(() =>
        {
            var cam = new GameObject("Main Camera");
            cam.transform.position = new Vector3(0, 0, -10);
            var camera = cam.AddComponent<Camera>();
            camera.orthographicSize = 3f;
            camera.backgroundColor = SceneBasics.BackgroundColors[0];

            var level = new GameObject("Level");
            level.transform.position = new Vector3(0, -1f, 0);
            var root = SVGWrapper.InitMainObjectFromSVG(d.Text, materials.neonOn, LevelManager.DrawingScale);
            root.transform.SetParent(level.transform, true);
            root.transform.localPosition = LevelManager.DrawingOffset;
            lamps = root.transform.childCount;
            if (guides) AddGuides();
        });
        new HeadlessHost(world).RunFrames(1);

        Raylib.BeginTextureMode(target);
        renderer.Render(world, new Letterbox(0, 0, Screen.referenceWidth, Screen.referenceHeight, Screen.referenceWidth, Screen.referenceHeight), Vector2.One);
        Raylib.EndTextureMode();
        world.Clear();

        var image = Raylib.LoadImageFromTexture(target.Texture);
        try
        {
            Raylib.ImageFlipVertical(ref image);
            Raylib.ImageCrop(ref image, new Rectangle(0, CropTop, Screen.referenceWidth, CropHeight));
            if (!Raylib.ExportImage(image, path)) throw new IOException($"could not write {path}");
        }
        finally { Raylib.UnloadImage(image); }
        return lamps;
    }

    /// <summary>Thin marks: the screen's sides, the top of the outer ring, the bottom of the UI band.</summary>
    private static void AddGuides()
    {
        var mat = new Material(ShaderNames.Unlit) { blend = Engine.BlendMode.Alpha };
        var faint = new Color(1, 1, 1, 0.35f);
        float halfW = 3f * Screen.referenceWidth / Screen.referenceHeight;
        float uiBottom = 3f - 360f / Screen.referenceHeight * 6f;
        Line(new Vector3(-halfW + 0.01f, -3, 0), new Vector3(-halfW + 0.01f, 3, 0));
        Line(new Vector3(halfW - 0.01f, -3, 0), new Vector3(halfW - 0.01f, 3, 0));
        Line(new Vector3(-halfW, -0.42f, 0), new Vector3(halfW, -0.42f, 0));
        Line(new Vector3(-halfW, uiBottom, 0), new Vector3(halfW, uiBottom, 0));

        void Line(Vector3 a, Vector3 b)
        {
            var go = new GameObject("guide");
            var lr = go.AddComponent<LineRenderer>();
            lr.sharedMaterial = mat;
            lr.positionCount = 2;
            lr.SetPosition(0, a);
            lr.SetPosition(1, b);
            lr.startWidth = lr.endWidth = 0.008f;
            lr.startColor = lr.endColor = faint;
        }
    }

    /// <summary>All pictures at half size in rows of three, each under its name and lamp count.</summary>
    private static bool ContactSheet(List<Picture> pictures, string path)
    {
        int rows = (pictures.Count + Columns - 1) / Columns;
        int cellH = ThumbHeight + LabelHeight;
        var sheet = Raylib.GenImageColor(Columns * ThumbWidth, rows * cellH, new Raylib_cs.Color(5, 3, 14, 255));
        try
        {
            for (int i = 0; i < pictures.Count; i++)
            {
                int x = i % Columns * ThumbWidth, y = i / Columns * cellH;
                var pic = Raylib.LoadImage(pictures[i].Path);
                try
                {
                    Raylib.ImageDraw(ref sheet, pic, new Rectangle(0, 0, pic.Width, pic.Height),
                        new Rectangle(x, y + LabelHeight, ThumbWidth, ThumbHeight), Raylib_cs.Color.White);
                }
                finally { Raylib.UnloadImage(pic); }
                Raylib.ImageDrawText(ref sheet, $"{pictures[i].Name}  {pictures[i].Lamps} lamps", x + 8, y + 6, 16, new Raylib_cs.Color(200, 210, 255, 255));
                Raylib.ImageDrawRectangleLines(ref sheet, new Rectangle(x, y, ThumbWidth, cellH), 1, new Raylib_cs.Color(40, 36, 70, 255));
            }
            return Raylib.ExportImage(sheet, path);
        }
        finally { Raylib.UnloadImage(sheet); }
    }

    /// <summary>The renderer's warnings and errors on standard error; its info lines are dropped.</summary>
    private sealed class WarningsTo(TextWriter error) : ILog
    {
        public void Info(string message) { }
        public void Warning(string message) => error.WriteLine("warning: " + message);
        public void Error(string message) => error.WriteLine("error: " + message);
    }
}
