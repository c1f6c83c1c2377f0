using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kavra.Core.Tests.MessagePack;

/// <summary>
/// Debian's python3-msgpack, an implementation of MessagePack independent of both this library and the one its
/// primitives come from, run once for a batch of inputs: for each it reports the value it decoded (as
/// <see cref="ValueText"/> would write it) and the bytes it writes that value as.
/// </summary>
internal static class OutsideMessagePack
{
    public const string PYTHON = "/usr/bin/python3";

    private const string Script = """
        import sys, json, msgpack
        def text(v):
            if v is None: return "nil"
            if isinstance(v, bool): return "true" if v else "false"
            if isinstance(v, int): return "int:" + str(v)
            if isinstance(v, float): return "float:" + repr(v)
            if isinstance(v, str): return "str:" + v
            if isinstance(v, bytes): return "bin:" + v.hex().upper()
            if isinstance(v, list): return {"array": [text(e) for e in v]}
            if isinstance(v, dict): return [[text(k), text(e)] for k, e in v.items()]
            raise TypeError(type(v))
        out = []
        for case in json.load(sys.stdin):
            v = msgpack.unpackb(bytes.fromhex(case["hex"]), raw=False, strict_map_key=False)
            out.append({"value": json.dumps(text(v), separators=(",", ":"), ensure_ascii=False),
                        "packed": msgpack.packb(v, use_bin_type=True, use_single_float=case["single"]).hex().upper()})
        json.dump(out, sys.stdout)
        """;

    public sealed record Result(string Value, byte[] Packed);

    /// <summary>Decodes and re-encodes each input; <c>single</c> writes floats as float 32.</summary>
    public static IReadOnlyList<Result> Run(IEnumerable<(byte[] Bytes, bool Single)> inputs)
    {
        if (!File.Exists(PYTHON))
        {
            Assert.Fail($"{PYTHON} is missing: the MessagePack agreement check needs Debian's python3 with python3-msgpack (.ci/run installs both)");
        }

        var start = new ProcessStartInfo(PYTHON, ["-c", Script])
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var process = Process.Start(start)!;
        var request = new JsonArray([.. inputs.Select(input => new JsonObject { ["hex"] = Convert.ToHexString(input.Bytes), ["single"] = input.Single })]);
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        process.StandardInput.Write(request.ToJsonString());
        process.StandardInput.Close();
        Assert.True(process.WaitForExit(60_000), "python3 did not finish within a minute");
        if (process.ExitCode != 0)
        {
            Assert.Fail($"python3 failed (is python3-msgpack installed? .ci/run installs it): {errors.Result}");
        }

        return [.. JsonDocument.Parse(output.Result).RootElement.EnumerateArray()
            .Select(result => new Result(result.GetProperty("value").GetString()!, Convert.FromHexString(result.GetProperty("packed").GetString()!)))];
    }
}
