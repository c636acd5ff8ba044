using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Pagoda.Lua.Tests.Oracle;

/// <summary>
/// Runs one of the Python scripts beside this file with Debian's python3 (which has
/// python3-protobuf) on a JSON request and returns its JSON answer.
/// </summary>
internal static class PythonOracle
{
    /// <summary>Debian's interpreter: the one python3-protobuf installs into.</summary>
    public const string Python = "/usr/bin/python3";

    public static string ScriptPath(string name) => Path.Combine(AppContext.BaseDirectory, "Oracle", name);

    public static JsonNode Run(string script, JsonNode request, params string[] args)
    {
        var psi = new ProcessStartInfo(Python)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(ScriptPath(script));
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Google's pure-Python parser: the reference behaviour for malformed input.
        psi.Environment["PROTOCOL_BUFFERS_PYTHON_IMPLEMENTATION"] = "python";
        using var p = Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEndAsync();
        p.StandardInput.Write(request.ToJsonString());
        p.StandardInput.Close();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{script} failed ({p.ExitCode}): {stderr.Result}");
        return JsonNode.Parse(stdout.Result)!;
    }
}
