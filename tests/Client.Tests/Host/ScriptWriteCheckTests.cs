/*
 * Makes a single Lua chunk try six forbidden file operations, then one allowed write and one read,
 * and return the outcomes as lines of text. The test checks those lines and then the files on
 * disk, since a refusal message alone would not prove that nothing was changed.
 */
using Engine;

namespace Client.Tests.Host;

/// <summary>Lua's own file functions write only into the persistent folder, judged after following links.</summary>
public sealed class ScriptWriteCheckTests : IDisposable
{
    private readonly HostTestEnv _env = new();

    public ScriptWriteCheckTests() => _env.Start();

    public void Dispose() => _env.Dispose();

    [Fact]
    public void Writes_removes_and_renames_outside_the_persistent_folder_are_refused_and_reads_still_work()
    {
        string package = Path.Combine(Folders.StreamingAssetsPath, "src", "game", "main.lua");
        Directory.CreateDirectory(Path.GetDirectoryName(package)!);
        File.WriteAllText(package, "shipped");
        // Through this link a path that begins in the persistent folder ends in the package
        // folder. The third attempt uses it, so comparing path prefixes alone would let the write
        // through.
        Directory.CreateSymbolicLink(Path.Combine(Folders.PersistentDataPath, "pkg"), Folders.StreamingAssetsPath);
        string inside = Path.Combine(Folders.PersistentDataPath, "notes.txt");

        // try joins the message and code that a failing function returns. io.output raises an
        // error instead, so it goes through pcall and only its message is kept.
        var r = _env.Lua.DoString($$"""
            local function try(f, ...) local a, b, c = f(...) if a then return "ok" end return b .. "|" .. tostring(c) end
            local results = {
                try(io.open, [[{{package}}]], "w"),
                try(io.open, [[{{package}}]], "a+"),
                try(io.open, [[{{Folders.PersistentDataPath}}/pkg/src/game/main.lua]], "wb"),
                try(os.remove, [[{{package}}]]),
                try(os.rename, [[{{package}}]], [[{{inside}}]]),
                select(2, pcall(io.output, [[{{package}}]])),
            }
            local f = io.open([[{{inside}}]], "w") f:write("mine") f:close()
            local g = io.open([[{{package}}]], "r") results[#results + 1] = g:read("a") g:close()
            return table.concat(results, "\n")
            """, "test");

        string[] lines = ((string)r[0]!).Split('\n');
        // Five results from try, one from pcall and the text read back make seven.
        Assert.Equal(7, lines.Length);
        Assert.All(lines.Take(5), l => Assert.EndsWith("lies outside the persistent folder.|13", l));
        Assert.Contains("lies outside the persistent folder", lines[5]);
        Assert.Equal("shipped", lines[6]);
        Assert.Equal("shipped", File.ReadAllText(package));
        Assert.Equal("mine", File.ReadAllText(inside));
    }
}
