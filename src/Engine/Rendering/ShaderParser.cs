/*
 * Turns the text of a shader file into a Shader with its passes, or throws a ShaderParseException
 * at the first fault. Parse walks the lines once, keeping the shader and the current pass as its
 * state: the first directive must name the shader, and directives after a Pass line apply to that
 * pass until the next one. The small helpers each read one kind of value and take a fail callback,
 * so an error deep inside them still carries the file and line. Passes are gathered in builders
 * and become ShaderPass objects only after the whole text has been read.
 */
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;

namespace Engine.Rendering;

/// <summary>
/// Reads our shader files: a header of one directive per line (shader name, queue, LOD, properties, keyword
/// sets, passes with tags and render states) around blocks of GLSL. The format is described in docs/rendering.md.
/// </summary>
internal static partial class ShaderParser
{
    /// <summary>
    /// Both keyword names and property names must match this: a letter or underscore first, then
    /// letters, digits or underscores.
    /// </summary>
    [GeneratedRegex("^[A-Za-z_][A-Za-z0-9_]*$")]
    private static partial Regex IdentifierPattern();

    /// <summary>
    /// Holds what has been read of one pass so far. Tags, keyword sets and states may come before
    /// or after the GLSL block, so nothing is final until the last line is read.
    /// </summary>
    private sealed class PassBuilder
    {
        public required string Name;
        public required int Line;
        public Dictionary<string, string> Tags = new(StringComparer.Ordinal);
        public RenderState State = RenderState.Default;
        public List<string[]> KeywordSets = new();
        /// <summary>
        /// Null means no GLSL block has been seen yet. An empty block gives an empty string and
        /// counts as present, so the missing-block checks must test for null and not for length.
        /// </summary>
        public string? Code;
        public int CodeLine;
    }

    public static Shader Parse(string source, string fileName)
    {
        ArgumentNullException.ThrowIfNull(source);
        // Windows line ends are reduced to a bare newline first, so that the index of a line plus
        // one is its line number and the joined GLSL holds no stray carriage returns from them.
        var lines = source.Replace("\r\n", "\n").Split('\n');
        Shader? shader = null;
        var shaderKeywordSets = new List<string[]>();
        var passes = new List<PassBuilder>();
        // Null until the first Pass line, afterwards the last entry of passes. The null test is
        // what separates shader-wide directives from those that belong to a pass.
        PassBuilder? pass = null;
        // Records that a Queue line was read, because the queue value alone cannot tell an
        // explicit choice from the default.
        bool queueSet = false;
        int shaderLine = 1;

        for (int i = 0; i < lines.Length; i++)
        {
            int lineNo = i + 1;
            // Only header lines reach this point. GLSL bodies are stepped over as a whole below,
            // so their comments stay in the code.
            string line = StripComment(lines[i]).Trim();
            if (line.Length == 0) continue;
            var (word, rest) = SplitFirst(line);
            // Builds the exception rather than throwing it, so callers write "throw Fail(...)" and
            // the compiler knows that control ends there. It captures the line number of this turn
            // of the loop.
            Exception Fail(string problem) => new ShaderParseException(fileName, lineNo, problem);

            // Until the shader exists, a Shader line is the only directive accepted. Once it does,
            // a second Shader line falls through to the unknown directive error.
            if (shader == null)
            {
                if (!word.Equals("Shader", StringComparison.OrdinalIgnoreCase))
                    throw Fail($"expected 'Shader \"name\"' first, found '{word}'");
                string name = Unquote(rest, Fail);
                if (name.Length == 0) throw Fail("the shader name is empty");
                shader = new Shader(name, fileName);
                shaderLine = lineNo;
                continue;
            }

            switch (word.ToLowerInvariant())
            {
                case "glslinclude":
                case "glsl":
                {
                    if (rest.Length > 0) throw Fail($"nothing may follow '{word}' on its line");
                    bool include = word.Equals("GLSLINCLUDE", StringComparison.OrdinalIgnoreCase);
                    if (!include && pass == null) throw Fail("a GLSL block must belong to a pass");
                    if (include && pass != null) throw Fail("GLSLINCLUDE must come before the first pass");
                    int start = i + 1;
                    // The search looks at raw lines, so ENDGLSL must stand alone on its line apart
                    // from surrounding blanks, in either case.
                    int end = start;
                    while (end < lines.Length && !lines[end].Trim().Equals("ENDGLSL", StringComparison.OrdinalIgnoreCase)) end++;
                    if (end >= lines.Length) throw Fail($"'{word}' is not closed by ENDGLSL");
                    string code = string.Join('\n', lines, start, end - start);
                    if (include)
                    {
                        shader.IncludeCode = code;
                        shader.IncludeLine = start + 1;
                    }
                    else
                    {
                        if (pass!.Code != null) throw Fail($"pass \"{pass.Name}\" already has a GLSL block");
                        pass.Code = code;
                        pass.CodeLine = start + 1;
                    }
                    // Leaves i on the ENDGLSL line, and the loop's own increment then moves past
                    // it. Without this the GLSL lines would be read as directives.
                    i = end;
                    break;
                }
                case "queue":
                    if (pass != null) throw Fail("Queue belongs to the shader, before the first pass");
                    shader.RenderQueue = ParseQueue(rest, Fail);
                    queueSet = true;
                    break;
                case "lod":
                    if (pass != null) throw Fail("LOD belongs to the shader, before the first pass");
                    shader.LOD = ParseInt(rest, "LOD", Fail);
                    break;
                case "property":
                    if (pass != null) throw Fail("properties belong to the shader, before the first pass");
                    shader.AddProperty(ParseProperty(rest, shader, Fail));
                    break;
                // Each line adds one set. Before the first pass it goes to the list that every
                // pass receives, after that only to the current pass.
                case "keywords":
                {
                    var set = rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                    if (set.Length == 0) throw Fail("Keywords needs at least one name");
                    foreach (var k in set)
                        if (k != "_" && !IdentifierPattern().IsMatch(k)) throw Fail($"'{k}' is not a keyword name");
                    // Names are compared with case, so FOG and fog may share a set. The check
                    // covers this one set and does not look at the others.
                    if (set.Distinct(StringComparer.Ordinal).Count() != set.Length) throw Fail("a keyword appears twice in one set");
                    (pass?.KeywordSets ?? shaderKeywordSets).Add(set);
                    break;
                }
                case "pass":
                {
                    string name = Unquote(rest, Fail);
                    if (name.Length == 0) throw Fail("the pass name is empty");
                    // A pass is checked for its code when the next one opens, and the error names
                    // the line of the pass that lacks it, not the line being read. The last pass
                    // has no successor and is checked after the loop.
                    if (pass != null && pass.Code == null) throw new ShaderParseException(fileName, pass.Line, $"pass \"{pass.Name}\" has no GLSL block");
                    pass = new PassBuilder { Name = name, Line = lineNo };
                    passes.Add(pass);
                    break;
                }
                case "tags":
                    if (pass == null) throw Fail("Tags belong to a pass");
                    ParseTags(rest, pass.Tags, Fail);
                    break;
                case "cull":
                case "ztest":
                case "zwrite":
                case "blend":
                case "blendop":
                case "colormask":
                case "stencil":
                    if (pass == null) throw Fail($"{word} belongs to a pass");
                    // Each directive yields a changed copy of the state so far, so the lines of a
                    // pass add up and settings a line does not mention are kept.
                    pass.State = ParseState(word.ToLowerInvariant(), rest, pass.State, Fail);
                    break;
                default:
                    throw Fail($"unknown directive '{word}'");
            }
        }

        if (shader == null) throw new ShaderParseException(fileName, 1, "the file holds no 'Shader \"name\"' line");
        if (passes.Count == 0) throw new ShaderParseException(fileName, shaderLine, $"shader \"{shader.Name}\" has no pass");
        if (pass != null && pass.Code == null) throw new ShaderParseException(fileName, pass.Line, $"pass \"{pass.Name}\" has no GLSL block");
        // Without a Queue line, a single blending pass is enough to move the whole shader to the
        // transparent queue. An explicit Queue is left alone, even if passes blend.
        if (!queueSet && passes.Any(p => p.State.Blend.Enabled)) shader.RenderQueue = RenderQueue.Transparent;

        for (int p = 0; p < passes.Count; p++)
        {
            var b = passes[p];
            // A fresh list for each pass, with the shader-wide sets first and the pass's own after
            // them. Adding to the shared list instead would leak one pass's sets into the next.
            var sets = new List<string[]>(shaderKeywordSets);
            sets.AddRange(b.KeywordSets);
            // Code cannot be null here, since every pass was checked either when the next one
            // opened or just after the loop. The index p follows file order and matches the
            // position in Shader.Passes.
            shader.AddPass(new ShaderPass(shader, p, b.Name, b.Tags, b.State, sets, b.Code!, b.CodeLine));
        }
        return shader;
    }

    /// <summary>
    /// Cuts a line at the first // outside quotes: Pass "a//b" // note keeps "a//b" and loses the
    /// note. Every quote character flips the state, as there is no escape for one.
    /// </summary>
    private static string StripComment(string line)
    {
        bool quoted = false;
        for (int i = 0; i + 1 < line.Length; i++)
        {
            if (line[i] == '"') quoted = !quoted;
            else if (!quoted && line[i] == '/' && line[i + 1] == '/') return line[..i];
        }
        return line;
    }

    /// <summary>
    /// Splits at the first space or tab and trims the remainder, so extra blanks between words do
    /// no harm. A lone word gives an empty remainder, which callers treat as a missing value.
    /// </summary>
    private static (string Word, string Remainder) SplitFirst(string line)
    {
        int sp = line.IndexOfAny([' ', '\t']);
        return sp < 0 ? (line, "") : (line[..sp], line[(sp + 1)..].Trim());
    }

    private static string Unquote(string text, Func<string, Exception> fail)
    {
        text = text.Trim();
        // The length test rejects a single quote character, which would otherwise pass as both the
        // opening and the closing one. A pair with nothing between gives an empty string, which
        // the callers refuse.
        if (text.Length < 2 || text[0] != '"' || text[^1] != '"') throw fail($"expected a quoted name, found '{text}'");
        return text[1..^1];
    }

    /// <summary>
    /// Accepts a sign but no fraction or group separators, and a value beyond the range of int
    /// fails like any other bad text.
    /// </summary>
    private static int ParseInt(string text, string what, Func<string, Exception> fail)
    {
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v)) throw fail($"{what} needs a whole number, found '{text}'");
        return v;
    }

    /// <summary>
    /// The invariant culture makes the point the decimal separator whatever the machine's locale,
    /// so 0.5 reads the same everywhere and 0,5 is refused.
    /// </summary>
    private static float ParseFloat(string text, Func<string, Exception> fail)
    {
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v)) throw fail($"'{text}' is not a number");
        return v;
    }

    /// <summary>
    /// A plain number is tried first, as the pattern below needs a name. "Transparent + 10" splits
    /// into the name and "+ 10", the blank is removed, and the result is the Transparent queue plus
    /// 10.
    /// </summary>
    private static int ParseQueue(string text, Func<string, Exception> fail)
    {
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int direct)) return direct;
        var m = Regex.Match(text, @"^([A-Za-z]+)\s*([+-]\s*\d+)?$");
        if (!m.Success) throw fail($"'{text}' is not a render queue");
        int baseQueue = m.Groups[1].Value.ToLowerInvariant() switch
        {
            "background" => RenderQueue.Background,
            "geometry" => RenderQueue.Geometry,
            "alphatest" => RenderQueue.AlphaTest,
            "geometrylast" => RenderQueue.GeometryLast,
            "transparent" => RenderQueue.Transparent,
            "overlay" => RenderQueue.Overlay,
            _ => throw fail($"unknown render queue '{m.Groups[1].Value}'"),
        };
        int offset = m.Groups[2].Success ? int.Parse(m.Groups[2].Value.Replace(" ", ""), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture) : 0;
        return baseQueue + offset;
    }

    /// <summary>
    /// Reads "name type default", where the default may be left out. Numbers end up in the vector,
    /// with Float and Int using only X, and textures in the string.
    /// </summary>
    private static ShaderPropertyInfo ParseProperty(string text, Shader shader, Func<string, Exception> fail)
    {
        var (name, rest) = SplitFirst(text);
        if (!IdentifierPattern().IsMatch(name)) throw fail($"'{name}' is not a property name");
        // This runs before the caller adds the new property, so a match can only be an earlier
        // declaration.
        if (shader.FindProperty(name) != null) throw fail($"property '{name}' is declared twice");
        var (type, value) = SplitFirst(rest);
        // The id comes from the same table as Shader.PropertyToID, so a declared property and a
        // global value of the same name share one id.
        int id = ShaderPropertyIds.Get(name);
        switch (type.ToLowerInvariant())
        {
            case "float":
                return new ShaderPropertyInfo(name, id, ShaderPropertyType.Float, new Vector4(value.Length == 0 ? 0f : ParseFloat(value, fail), 0, 0, 0), "");
            case "int":
                return new ShaderPropertyInfo(name, id, ShaderPropertyType.Int, new Vector4(value.Length == 0 ? 0 : ParseInt(value, "an Int property", fail), 0, 0, 0), "");
            case "color":
            case "vector":
            {
                // A missing default means four zeros for colours as well, so alpha is then 0 too.
                var v = value.Length == 0 ? Vector4.Zero : ParseVector(value, fail);
                return new ShaderPropertyInfo(name, id, type.Equals("color", StringComparison.OrdinalIgnoreCase) ? ShaderPropertyType.Color : ShaderPropertyType.Vector, v, "");
            }
            case "texture":
            {
                // Only the lower-case name is stored; no texture is looked up here.
                string tex = value.Length == 0 ? "white" : value.ToLowerInvariant();
                if (tex is not ("white" or "black" or "grey" or "bump")) throw fail($"a texture default is white, black, grey or bump, not '{value}'");
                return new ShaderPropertyInfo(name, id, ShaderPropertyType.Texture, Vector4.Zero, tex);
            }
            default:
                throw fail($"unknown property type '{type}' (Float, Int, Color, Vector or Texture)");
        }
    }

    /// <summary>
    /// Needs the brackets and exactly four parts. (1, 2, 3) fails on the count, while (1, 2, 3,)
    /// has four parts and fails on the empty last number.
    /// </summary>
    private static Vector4 ParseVector(string text, Func<string, Exception> fail)
    {
        text = text.Trim();
        if (text.Length < 2 || text[0] != '(' || text[^1] != ')') throw fail($"expected (x, y, z, w), found '{text}'");
        var parts = text[1..^1].Split(',');
        if (parts.Length != 4) throw fail($"expected four numbers, found '{text}'");
        return new Vector4(ParseFloat(parts[0].Trim(), fail), ParseFloat(parts[1].Trim(), fail), ParseFloat(parts[2].Trim(), fail), ParseFloat(parts[3].Trim(), fail));
    }

    /// <summary>
    /// A value is either quoted, and may then hold blanks, or an unbroken run without blanks or
    /// quotes. No blanks are allowed around the equals sign.
    /// </summary>
    private const string TagPattern = "\\s*([A-Za-z_][A-Za-z0-9_]*)=(\"[^\"]*\"|[^\\s\"]+)";

    private static void ParseTags(string text, Dictionary<string, string> tags, Func<string, Exception> fail)
    {
        // The whole text is tested first because Regex.Matches skips what does not fit: in "A=b
        // junk" it would return A=b and silently drop the rest.
        if (!Regex.IsMatch(text, "^(" + TagPattern + ")+\\s*$")) throw fail($"tags are Key=Value pairs, found '{text}'");
        foreach (Match m in Regex.Matches(text, TagPattern))
        {
            string value = m.Groups[2].Value;
            if (value.StartsWith('"')) value = value[1..^1];
            // Keys keep their case. A key given again, on this or a later Tags line of the pass,
            // replaces the earlier value.
            tags[m.Groups[1].Value] = value;
        }
    }

    /// <summary>
    /// Returns a copy of the given state with one directive applied. The directive must arrive in
    /// lower case, and a new one needs a case both here and in the switch of Parse.
    /// </summary>
    private static RenderState ParseState(string directive, string text, RenderState state, Func<string, Exception> fail)
    {
        // Commas count as blanks, so "A B, C D" gives the four arguments that separate alpha
        // factors need.
        var args = text.Split([' ', '\t', ','], StringSplitOptions.RemoveEmptyEntries);
        if (args.Length == 0) throw fail($"{directive} needs a value");
        switch (directive)
        {
            case "cull":
                return state with { Cull = ParseEnum<CullMode>(Single(args, directive, fail), fail) };
            case "ztest":
                // Off is a spelling only ZTest has, meaning that every fragment passes, so it is
                // handled before ParseCompare, which does not know it.
                return state with { ZTest = args[0].Equals("off", StringComparison.OrdinalIgnoreCase) ? CompareFunction.Always : ParseCompare(Single(args, directive, fail), fail) };
            case "zwrite":
                return state with { ZWrite = ParseOnOff(Single(args, directive, fail), fail) };
            case "blend":
                // Only the Enabled flag is cleared; factors and operations set earlier stay in the
                // state.
                if (args.Length == 1 && args[0].Equals("off", StringComparison.OrdinalIgnoreCase)) return state with { Blend = state.Blend with { Enabled = false } };
                if (args.Length is not (2 or 4)) throw fail("Blend is 'Off', 'Src Dst' or 'Src Dst, SrcAlpha DstAlpha'");
                var src = ParseEnum<BlendMode>(args[0], fail);
                var dst = ParseEnum<BlendMode>(args[1], fail);
                // With two arguments the alpha channel takes the same factors as the colour.
                var srcA = args.Length == 4 ? ParseEnum<BlendMode>(args[2], fail) : src;
                var dstA = args.Length == 4 ? ParseEnum<BlendMode>(args[3], fail) : dst;
                return state with { Blend = state.Blend with { Enabled = true, SrcColor = src, DstColor = dst, SrcAlpha = srcA, DstAlpha = dstA } };
            case "blendop":
            {
                if (args.Length > 2) throw fail("BlendOp is 'Op' or 'Op, AlphaOp'");
                var op = ParseEnum<BlendOp>(args[0], fail);
                var opA = args.Length == 2 ? ParseEnum<BlendOp>(args[1], fail) : op;
                // Sets the operations but leaves Enabled as it was, so a Blend line is still what
                // turns blending on.
                return state with { Blend = state.Blend with { ColorOp = op, AlphaOp = opA } };
            }
            case "colormask":
            {
                string m = Single(args, directive, fail);
                if (m == "0") return state with { ColorMask = ColorWriteMask.None };
                var mask = ColorWriteMask.None;
                // Letters may come in any order and case, and a repeated one changes nothing:
                // "bgr" gives Blue, Green and Red, with alpha not written.
                foreach (char c in m.ToUpperInvariant())
                {
                    mask |= c switch
                    {
                        'R' => ColorWriteMask.Red,
                        'G' => ColorWriteMask.Green,
                        'B' => ColorWriteMask.Blue,
                        'A' => ColorWriteMask.Alpha,
                        _ => throw fail($"'{m}' is not a colour mask (letters of RGBA, or 0)"),
                    };
                }
                return state with { ColorMask = mask };
            }
            case "stencil":
            {
                if (args.Length % 2 != 0) throw fail("Stencil takes name-value pairs: Ref, ReadMask, WriteMask, Comp, Pass, Fail, ZFail");
                // Any Stencil line switches the test on. Settings it does not name keep their
                // earlier values, and if a name appears twice the later pair wins.
                var s = state.Stencil with { Enabled = true };
                // Steps through name and value together: "Ref 1 Comp Equal" is read at k = 0 and k
                // = 2. The even count checked above keeps k + 1 within the array.
                for (int k = 0; k < args.Length; k += 2)
                {
                    string v = args[k + 1];
                    s = args[k].ToLowerInvariant() switch
                    {
                        "ref" => s with { Reference = ParseByte(v, fail) },
                        "readmask" => s with { ReadMask = ParseByte(v, fail) },
                        "writemask" => s with { WriteMask = ParseByte(v, fail) },
                        "comp" => s with { Compare = ParseCompare(v, fail) },
                        "pass" => s with { Pass = ParseStencilOp(v, fail) },
                        "fail" => s with { Fail = ParseStencilOp(v, fail) },
                        "zfail" => s with { ZFail = ParseStencilOp(v, fail) },
                        _ => throw fail($"unknown stencil setting '{args[k]}'"),
                    };
                }
                return state with { Stencil = s };
            }
        }
        throw fail($"unknown directive '{directive}'");
    }

    /// <summary>
    /// Guards against extra values on a line; an empty argument list was already refused in
    /// ParseState.
    /// </summary>
    private static string Single(string[] args, string directive, Func<string, Exception> fail) =>
        args.Length == 1 ? args[0] : throw fail($"{directive} takes one value");

    private static bool ParseOnOff(string v, Func<string, Exception> fail) => v.ToLowerInvariant() switch
    {
        "on" => true,
        "off" => false,
        _ => throw fail($"expected On or Off, found '{v}'"),
    };

    /// <summary>
    /// Decimal only. Both -1 and 256 overflow a byte and so fail with the same message as text that
    /// is no number.
    /// </summary>
    private static byte ParseByte(string v, Func<string, Exception> fail) =>
        byte.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out byte b) ? b : throw fail($"'{v}' is not a value from 0 to 255");

    private static CompareFunction ParseCompare(string v, Func<string, Exception> fail) => v.ToLowerInvariant() switch
    {
        "never" => CompareFunction.Never,
        "less" => CompareFunction.Less,
        "equal" => CompareFunction.Equal,
        "lequal" or "lessequal" => CompareFunction.LessEqual,
        "greater" => CompareFunction.Greater,
        "notequal" => CompareFunction.NotEqual,
        "gequal" or "greaterequal" => CompareFunction.GreaterEqual,
        "always" => CompareFunction.Always,
        _ => throw fail($"'{v}' is not a comparison (Never, Less, Equal, LEqual, Greater, NotEqual, GEqual, Always)"),
    };

    private static StencilOp ParseStencilOp(string v, Func<string, Exception> fail) => v.ToLowerInvariant() switch
    {
        "keep" => StencilOp.Keep,
        "zero" => StencilOp.Zero,
        "replace" => StencilOp.Replace,
        "incrsat" => StencilOp.IncrementSaturate,
        "decrsat" => StencilOp.DecrementSaturate,
        "invert" => StencilOp.Invert,
        "incrwrap" => StencilOp.IncrementWrap,
        "decrwrap" => StencilOp.DecrementWrap,
        _ => throw fail($"'{v}' is not a stencil operation (Keep, Zero, Replace, IncrSat, DecrSat, Invert, IncrWrap, DecrWrap)"),
    };

    /// <summary>
    /// Enum.TryParse also accepts numbers, even ones no member has. IsDefined rejects the undefined
    /// ones, and the int test rejects the rest, so that "1" fails and only member names pass, in
    /// any case.
    /// </summary>
    private static T ParseEnum<T>(string v, Func<string, Exception> fail) where T : struct, Enum =>
        Enum.TryParse<T>(v, true, out var r) && Enum.IsDefined(r) && !int.TryParse(v, out _)
            ? r
            : throw fail($"'{v}' is not one of {string.Join(", ", Enum.GetNames<T>())}");
}
