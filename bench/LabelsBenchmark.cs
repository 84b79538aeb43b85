/*
 * Draws one set of label strings through two text renderers that share a window, and times frames,
 * rebuilds and bare text layout. Run creates the UI scene first, since the raylib scene takes its
 * strings, then alternates timed frames of the two, then times changed texts on the UI side alone.
 * Timed wraps each frame or rebuild and waits for the GPU; layouts are timed inside UiScene, as
 * they are CPU work. The raylib side needs a standalone font, so FirstFace cuts one face out of
 * the collection file. Both scenes must be finished with before the window closes.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Client.Pipeline;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Raylib_cs;
using StbTrueTypeSharp;
using Color = Engine.Color;
using Font = Engine.UI.Font;
using Shader = Engine.Rendering.Shader;
using Text = Engine.UI.Text;
using RaylibColor = Raylib_cs.Color;
using RaylibFont = Raylib_cs.Font;

namespace Bench;

/// <summary>
/// 1,000 labels of 20 characters (Chinese, Latin and digits) at 16 pixels, drawn every frame through the UI
/// system and the pipeline's UI pass, against the same strings in the same font face and glyph size drawn with
/// raylib's DrawTextEx, in the same window and process, in alternating rounds. Also the cost of rebuilding all
/// 1,000 labels when every text changes (new numbers, glyphs already in the atlas), and of a frame that does it.
/// Needs a display (run under xvfb-run -a).
/// </summary>
public sealed class LabelsBenchmark : IBenchmark
{
    /// <summary>
    /// Five columns of 256 pixels hold 200 rows each.
    /// </summary>
    private const int Width = 1280, Height = 720, Labels = 1000, Columns = 5, FontSize = 16;
    private const int Warmup = 10, Rounds = 6, FramesPerRound = 20;

    public string Name => "labels";

    /// <summary>
    /// Padded numbers keep every label at 20 characters, and only digits change between rounds. For
    /// i = 12 and round = 3 the level is 15 and the last number is 84 + 39 = 123, written 0123.
    /// </summary>
    private static string Label(int i, int round) => string.Create(CultureInfo.InvariantCulture,
        $"玩家名字{i:D4} Lv.{(i + round) % 100:D2} 金{(i * 7 + round * 13) % 10000:D4}");

    /// <summary>
    /// Top-left corner in pixels, y downwards, used by both scenes so that the text covers the same
    /// places. Rows are (720 - 20) / 200 = 3.5 pixels apart, so labels overlap. Label 7 is in
    /// column 2, row 1, at (516, 5.5).
    /// </summary>
    private static Vector2 Place(int i) => new((i % Columns) * (Width / Columns) + 4, (i / Columns) * ((Height - 20f) / (Labels / Columns)) + 2);

    public IEnumerable<Figure> Run()
    {
        // No display means no figures, only a message on the error stream.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("labels: needs a display; run the benchmark under xvfb-run -a");
            yield break;
        }
        string fontPath = Path.Combine("/usr/share/fonts/truetype/wqy", "wqy-microhei.ttc");
        string assets = Path.Combine(PipelineBenchmark.RepoRoot(), "content", "assets");
        var ours = new List<double>();
        var theirs = new List<double>();
        var rebuilds = new List<double>();
        var changedFrames = new List<double>();
        var layouts = new List<double>();
        Window.Open(Width, Height, "labels benchmark", hidden: true);
        try
        {
            var ui = new UiScene(assets, fontPath);
            var plain = new RaylibScene(fontPath, ui.Strings);
            // Untimed frames let both sides compile shaders and fill their caches, so the samples
            // show the steady state.
            for (int i = 0; i < Warmup; i++)
            {
                ui.Frame();
                plain.Frame();
            }
            for (int round = 0; round < Rounds; round++)
            {
                for (int i = 0; i < FramesPerRound; i++) ours.Add(Timed(ui.Frame));
                for (int i = 0; i < FramesPerRound; i++) theirs.Add(Timed(plain.Frame));
            }
            // Each round uses two text numbers, 2 and 3, then 4 and 5, up to 36 and 37. The labels
            // therefore differ from the previous texts both before the bare rebuild and before the
            // full frame. Reusing a number would leave nothing to rebuild. The texts are assigned
            // outside the timed calls.
            for (int round = 1; round <= Rounds * 3; round++)
            {
                ui.SetTexts(2 * round);
                rebuilds.Add(Timed(Canvas.ForceUpdateCanvases));
                ui.SetTexts(2 * round + 1);
                changedFrames.Add(Timed(ui.Frame));
            }
            // TimeLayouts is lazy and does its work here, as AddRange enumerates it.
            layouts.AddRange(ui.TimeLayouts(Rounds * 3));
            // The font's texture belongs to the GL context, so it is unloaded before the window
            // closes.
            plain.Dispose();
        }
        finally
        {
            // The pipeline is a global setting. Clearing it in the finally block keeps it from
            // reaching a later benchmark, even after a failure.
            RenderPipelineManager.CurrentPipeline = null;
            Window.Close();
        }
        double oursMs = Benchmarks.Median(ours), theirsMs = Benchmarks.Median(theirs);
        yield return new Figure("labels_ui_frame", oursMs, "ms");
        yield return new Figure("labels_raylib_frame", theirsMs, "ms");
        yield return new Figure("labels_ratio", oursMs / theirsMs, "x (goal <= 1.5)");
        yield return new Figure("labels_rebuild_all", Benchmarks.Median(rebuilds), "ms for 1,000 changed labels");
        yield return new Figure("labels_layout_all", Benchmarks.Median(layouts), "ms of it in the text generator");
        yield return new Figure("labels_changed_frame", Benchmarks.Median(changedFrames), "ms");
        yield return new Figure("labels_changed_frame_ratio", Benchmarks.Median(changedFrames) / theirsMs, "x against raylib");
    }

    /// <summary>
    /// Finish waits for the GPU, so work a frame has queued counts towards that frame and does not
    /// spill into the next sample.
    /// </summary>
    private static double Timed(Action frame)
    {
        long start = Stopwatch.GetTimestamp();
        frame();
        Graphics.Finish();
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    /// <summary>The labels as Text graphics on an overlay canvas, drawn by the pipeline.</summary>
    private sealed class UiScene
    {
        private readonly List<Text> _labels = new();

        public UiScene(string assets, string fontPath)
        {
            if (ZynPipelineStartup.Install(assets) == null) throw new InvalidOperationException("the pipeline did not install");
            // The UI shaders are loaded only when the default one is not already registered, and
            // before any label is made.
            if (Shader.Find(Graphic.DefaultShaderName) == null)
                foreach (var file in Directory.EnumerateFiles(Path.Combine(assets, "shaders", "ui"), "*.shader")) Shader.Load(file);
            Screen.SetSize(Width, Height);
            var camera = new SceneObject("background").AddComponent<Camera>();
            camera.ClearFlags = CameraClearFlags.SolidColor;
            camera.BackgroundColor = new Color(0.1f, 0.1f, 0.15f, 1f);
            // An empty mask makes the camera draw no scene layer. It only clears the background,
            // and the labels come from the canvas.
            camera.CullingMask = 0;
            var font = Font.CreateFromFile(fontPath);
            var canvas = new SceneObject("canvas") { Layer = Layers.UI }.AddComponent<Canvas>();
            for (int i = 0; i < Labels; i++)
            {
                var obj = new SceneObject("label") { Layer = Layers.UI };
                var rt = obj.AddComponent<RectTransform>();
                rt.SetParent(canvas.Transform, false);
                // Anchors and pivot at the top-left corner make the anchored position an offset
                // from the canvas's top left. UI y points up, hence the negated y below: label 7
                // goes to (516, -5.5).
                rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1);
                rt.Pivot = new Vector2(0, 1);
                rt.SizeDelta = new Vector2(Width / Columns, 24);
                var p = Place(i);
                rt.AnchoredPosition = new Vector2(p.X, -p.Y);
                var text = obj.AddComponent<Text>();
                text.Font = font;
                text.FontSize = FontSize;
                // Overflow keeps each label on one line even if it is wider than its 256-pixel
                // rectangle, as DrawTextEx does.
                text.HorizontalOverflow = HorizontalWrapMode.Overflow;
                text.text = Label(i, 0);
                _labels.Add(text);
            }
        }

        /// <summary>
        /// Builds a new list from the current texts. The raylib scene takes it once, so its strings
        /// stay at round 0 when SetTexts changes the labels.
        /// </summary>
        public IReadOnlyList<string> Strings => _labels.Select(l => l.text).ToList();

        public void SetTexts(int round)
        {
            for (int i = 0; i < _labels.Count; i++) _labels[i].text = Label(i, round);
        }

        public void Frame() => RenderSystem.RenderFrame();

        /// <summary>The text generator's share of a rebuild: laying out 1,000 changed labels and nothing else.</summary>
        public IEnumerable<double> TimeLayouts(int rounds)
        {
            var generator = new TextGenerator();
            // The first label's settings stand for all, since the labels share font, size,
            // overflow mode and rectangle size.
            var settings = _labels[0].GetGenerationSettings(_labels[0].RectTransform.Rect.Size);
            for (int round = 0; round < rounds; round++)
            {
                // The strings are built before the clock starts, so formatting them is not
                // counted.
                var texts = Enumerable.Range(0, Labels).Select(i => Label(i, 1000 + round)).ToArray();
                long start = Stopwatch.GetTimestamp();
                foreach (var t in texts) generator.Populate(t, settings);
                // The elapsed time is taken before control goes back to the caller, so the
                // caller's work is not measured.
                yield return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            }
        }
    }

    /// <summary>The same strings drawn with raylib's DrawTextEx from a raylib font of the same face.</summary>
    private sealed class RaylibScene : IDisposable
    {
        private readonly RaylibFont _font;
        private readonly IReadOnlyList<string> _strings;
        /// <summary>
        /// Font height in pixels as raylib counts it, used both to rasterise the glyphs and to draw
        /// them unscaled.
        /// </summary>
        private readonly float _size;

        /// <summary>
        /// The window must already be open, because loading the font uploads its atlas as a
        /// texture.
        /// </summary>
        public unsafe RaylibScene(string fontPath, IReadOnlyList<string> strings)
        {
            _strings = strings;
            // raylib reads .ttf files only: face 0 of the collection, written out on its own.
            byte[] ttf = FirstFace(File.ReadAllBytes(fontPath));
            // raylib sizes a font by ascender-to-descender height, the UI by em: give raylib the height of a 16-pixel em.
            var info = StbTrueType.CreateFont(ttf, 0);
            // The two scales divide to (ascender - descender) / units per em. A face with 2048
            // units per em and a height of 2400 would give 16 * 2400 / 2048 = 18.75, rounded to
            // 19.
            _size = MathF.Round(FontSize * StbTrueType.stbtt_ScaleForMappingEmToPixels(info, 1) / StbTrueType.stbtt_ScaleForPixelHeight(info, 1));
            info.Dispose();
            // Only the characters in use are rasterised. Casting a char to a code point holds
            // because every character here is a single UTF-16 unit.
            var codepoints = strings.SelectMany(s => s).Distinct().Select(c => (int)c).ToArray();
            fixed (byte* data = ttf)
            fixed (int* cps = codepoints)
            {
                // raylib picks its font loader by file extension, given here as a zero-terminated
                // ".ttf".
                sbyte* ext = stackalloc sbyte[] { (sbyte)'.', (sbyte)'t', (sbyte)'t', (sbyte)'f', 0 };
                _font = Raylib.LoadFontFromMemory(ext, data, ttf.Length, (int)_size, cps, codepoints.Length);
            }
        }

        public void Frame()
        {
            // The UI renderer draws in the same context, so viewport and matrices are set again
            // every frame. Passing Height as bottom and 0 as top puts y = 0 at the top, as Place
            // expects.
            Rlgl.Viewport(0, 0, Width, Height);
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.LoadIdentity();
            Rlgl.Ortho(0, Width, Height, 0, 0, 1);
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.LoadIdentity();
            // The UI camera's background of 0.1, 0.1, 0.15 in bytes, so both sides clear to the
            // same colour.
            Raylib.ClearBackground(new RaylibColor(25, 25, 38, 255));
            for (int i = 0; i < _strings.Count; i++) Raylib.DrawTextEx(_font, _strings[i], Place(i), _size, 0f, RaylibColor.White);
            // raylib collects quads in a batch. Flushing it here puts all the drawing inside the
            // timed frame.
            Rlgl.DrawRenderBatchActive();
        }

        public void Dispose() => Raylib.UnloadFont(_font);

        /// <summary>Face 0 of a TrueType collection as a standalone font file: its tables copied behind a new directory.</summary>
        private static byte[] FirstFace(byte[] ttc)
        {
            // Font files are big-endian, so the bytes are assembled by hand, independent of the
            // machine's byte order.
            static uint U32(byte[] b, int at) => (uint)(b[at] << 24 | b[at + 1] << 16 | b[at + 2] << 8 | b[at + 3]);
            static ushort U16(byte[] b, int at) => (ushort)(b[at] << 8 | b[at + 1]);
            static void Put32(List<byte> o, int at, uint v) { o[at] = (byte)(v >> 24); o[at + 1] = (byte)(v >> 16); o[at + 2] = (byte)(v >> 8); o[at + 3] = (byte)v; }
            // A file without the collection tag is returned as it is, taken to be a single font
            // already.
            if (ttc[0] != 't' || ttc[1] != 't' || ttc[2] != 'c' || ttc[3] != 'f') return ttc;
            // The collection header is a tag, a version and a face count of four bytes each, so
            // the first face's offset is at byte 12.
            int face = (int)U32(ttc, 12);
            int tables = U16(ttc, face + 4);
            // Copies the face's 12-byte header and its 16-byte table records. The offsets in them
            // still point into the collection until the loop replaces them.
            var output = new List<byte>(ttc.AsSpan(face, 12 + 16 * tables).ToArray());
            for (int t = 0; t < tables; t++)
            {
                int record = face + 12 + 16 * t;
                // Table offsets count from the start of the collection, not from the face, so they
                // index ttc directly.
                int offset = (int)U32(ttc, record + 8), length = (int)U32(ttc, record + 12);
                while (output.Count % 4 != 0) output.Add(0);
                // The new offset is written after padding, so each table starts on a multiple of
                // four. With 10 tables the first starts at 12 + 160 = 172; if it is 54 bytes long,
                // the next starts at 228 instead of 226.
                Put32(output, 12 + 16 * t + 8, (uint)output.Count);
                output.AddRange(ttc.AsSpan(offset, length).ToArray());
            }
            return output.ToArray();
        }
    }
}
