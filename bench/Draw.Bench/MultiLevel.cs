using System.Diagnostics;
using System.Globalization;

namespace Kovir.Bench.Draw;

/// <summary>
/// Runs the bench on several levels, each in a fresh process with the same options, passes their output through
/// and ends with a table of the levels' figures (read from each run's summary line).
/// </summary>
internal static class MultiLevel
{
    public const string SummaryTag = "summary:";

    public static int Run(string levels, List<string> rest)
    {
        var numbers = levels.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var rows = new List<string>();
        int failed = 0;
        foreach (var level in numbers)
        {
            var start = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, UseShellExecute = false };
            // the app host is "Draw.Bench" (or "Draw.Bench.exe"); under "dotnet Draw.Bench.dll" the process is the host and the assembly is its first argument
            string host = Path.GetFileName(Environment.ProcessPath!);
            if (!host.Equals("Draw.Bench", StringComparison.OrdinalIgnoreCase) && !host.Equals("Draw.Bench.exe", StringComparison.OrdinalIgnoreCase))
                start.ArgumentList.Add(typeof(MultiLevel).Assembly.Location);
            start.ArgumentList.Add("--level");
            start.ArgumentList.Add(level);
            foreach (var a in rest) start.ArgumentList.Add(a);
            using var child = Process.Start(start)!;
            string? summary = null;
            while (child.StandardOutput.ReadLine() is { } line)
            {
                if (line.StartsWith(SummaryTag, StringComparison.Ordinal)) summary = line[SummaryTag.Length..].Trim();
                else Console.WriteLine(line);
            }
            child.WaitForExit();
            if (summary == null) { failed++; rows.Add($"level={level} failed (exit {child.ExitCode})"); }
            else rows.Add(summary);
        }
        Console.WriteLine();
        Console.WriteLine("| level | fps | mean ms | p99 ms | CPU ms | draw calls | triangles | peak MB |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|");
        foreach (var row in rows)
        {
            var f = row.Split(' ').Select(p => p.Split('=')).Where(p => p.Length == 2).ToDictionary(p => p[0], p => p[1]);
            string V(string k) => f.TryGetValue(k, out var v) ? v : "-";
            Console.WriteLine(f.ContainsKey("fps") ? $"| {V("level")} | {V("fps")} | {V("mean")} | {V("p99")} | {V("cpu")} | {V("draws")} | {V("tris")} | {V("peak")} |" : $"| {row} |");
        }
        double worstPeak = rows.Select(r => r.Split(' ').FirstOrDefault(p => p.StartsWith("peak=", StringComparison.Ordinal)))
            .Where(p => p != null).Select(p => double.Parse(p![5..], CultureInfo.InvariantCulture)).DefaultIfEmpty(0).Max();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"highest peak working set: {worstPeak:F0} MB"));
        return failed == 0 ? 0 : 1;
    }
}
