using System.Diagnostics;
using System.Text;

namespace Publisher.Packer;

/// <summary>
/// Turns Lua sources into LuaJIT byte code with the luajit program of this machine (the same
/// LuaJIT the host loads), in one process for all files. The byte code keeps debug information
/// (as "luajit -b -g" would), and each chunk is named "@" + its path below the Lua root, so
/// tracebacks name the script.
/// </summary>
public sealed class LuaCompiler
{
    private const string Driver = """
        for line in io.stdin:lines() do
          local src, dst = line:match("^(.-)\t(.*)$")
          local f, err = loadfile(src)
          if not f then io.stderr:write(err, "\n") os.exit(2) end
          local out = assert(io.open(dst, "wb"))
          out:write(string.dump(f))
          out:close()
        end
        """;

    public string Luajit { get; }

    public LuaCompiler(string luajit = "luajit") { Luajit = luajit; }

    /// <summary>Compiles every script (path below <paramref name="luaRoot"/>, "/" separated); returns the byte code by path.</summary>
    public Dictionary<string, byte[]> Compile(string luaRoot, IReadOnlyList<string> scripts)
    {
        var result = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        if (scripts.Count == 0) return result;
        var tmp = Directory.CreateTempSubdirectory("luac-");
        try
        {
            var driver = Path.Combine(tmp.FullName, "driver.lua");
            File.WriteAllText(driver, Driver);
            var psi = new ProcessStartInfo(Luajit)
            {
                WorkingDirectory = luaRoot,
                RedirectStandardInput = true,
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            };
            psi.ArgumentList.Add(driver);
            Process p;
            try { p = Process.Start(psi) ?? throw new PackException("cannot start " + Luajit); }
            catch (System.ComponentModel.Win32Exception e) { throw new PackException($"cannot start {Luajit} ({e.Message}); install the luajit package"); }
            using (p)
            {
                var outputs = new List<(string script, string file)>();
                var input = new StringBuilder();
                for (int i = 0; i < scripts.Count; i++)
                {
                    var dst = Path.Combine(tmp.FullName, i + ".bc");
                    outputs.Add((scripts[i], dst));
                    input.Append(scripts[i]).Append('\t').Append(dst).Append('\n');
                }
                var errTask = p.StandardError.ReadToEndAsync();
                var outTask = p.StandardOutput.ReadToEndAsync();
                p.StandardInput.Write(input.ToString());
                p.StandardInput.Close();
                p.WaitForExit();
                var err = errTask.Result;
                _ = outTask.Result;
                if (p.ExitCode != 0) throw new PackException("Lua compile failed: " + err.Trim());
                foreach (var (script, file) in outputs) result[script] = File.ReadAllBytes(file);
            }
        }
        finally
        {
            try { tmp.Delete(true); } catch (IOException) { }
        }
        return result;
    }
}

public sealed class PackException : Exception
{
    public PackException(string message) : base(message) { }
}
