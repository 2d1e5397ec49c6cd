/*
 * Checks that ScriptCompiler.Compile turns source into a binary chunk that require runs with the
 * same result, and that source it refuses raises a ScriptError.
 */
using System.Text;
using Scripting;

namespace GameHost.Scripting.Tests;

public class ScriptCompilerTests
{
    private const string Source = "local function where() error('here') end\nreturn select(2, pcall(where)) .. ' é'";

    /// <summary>
    /// select(2, ...) drops pcall's false and keeps the message. Its position prefix comes from the
    /// debug information, so stripping removes "lua/a.lua:1:" and leaves the rest.
    /// </summary>
    [Theory]
    [InlineData(false, "lua/a.lua:1: here é")]
    [InlineData(true, "here é")]
    public void A_compiled_chunk_runs_as_its_source_would_with_or_without_its_debug_information(bool strip, string error)
    {
        var chunk = ScriptCompiler.Compile(Encoding.UTF8.GetBytes(Source), "@lua/a.lua", strip);
        // Binary Lua chunks start with these four bytes, by which they are told from source.
        Assert.Equal("\u001bLua"u8.ToArray(), chunk[..4]);

        using var env = new ScriptEnv { AcceptsPrecompiledChunks = true };
        env.AddLoader((ref string path) => path == "a" ? chunk : null);
        var results = env.DoString("return require('a')");
        Assert.Equal(error, results[0]);
    }

    [Theory]
    [InlineData("return (", "lua/bad.lua:1: unexpected symbol near <eof>")]
    [InlineData("\u001bLua", "attempt to load a binary chunk")]
    public void What_does_not_compile_is_a_script_error_naming_the_chunk(string source, string message)
    {
        var error = Assert.Throws<ScriptError>(() => ScriptCompiler.Compile(Encoding.UTF8.GetBytes(source), "@lua/bad.lua", false));
        Assert.Contains(message, error.Message);
    }
}
