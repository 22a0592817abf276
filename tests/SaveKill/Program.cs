using System.Diagnostics;
using Haulpad.Engine;

// The store must hold the old state or the new one, whole, whenever the process is killed (SIGKILL: no clean-up runs).
// "writer DIR" saves for ever: each round sets a, then b, to the next number, so on disk b == a or b == a - 1, and it
// prints each number once both are saved. "check DIR ROUNDS" starts the writer, kills it after a random moment, and
// checks what it left: the file reads without damage, the pair is one of the two states, and nothing acknowledged
// was lost. It ends with "1 passed, 0 failed" when every kill left a sound store.
if (args.Length >= 2 && args[0] == "writer") return Writer(args[1]);
if (args.Length >= 3 && args[0] == "check" && int.TryParse(args[2], out int rounds)) return Check(args[1], rounds);
Console.Error.WriteLine("usage: SaveKill writer DIR | SaveKill check DIR ROUNDS");
return 2;

static int Writer(string dir)
{
    var store = new FilePrefsStore(dir, new Logger(capture: false));
    for (int i = store.GetInt("a") + 1; ; i++)
    {
        store.SetInt("a", i);
        store.SetInt("b", i);
        Console.WriteLine(i);
        Console.Out.Flush();
    }
}

static int Check(string dir, int rounds)
{
    Directory.CreateDirectory(dir);
    var rng = new Random(Environment.TickCount);
    int passed = 0, failed = 0, lastAck = 0;
    string self = Environment.ProcessPath!;
    string dll = typeof(FilePrefsStore).Assembly.Location.Replace("Haulpad.Engine.dll", "SaveKill.dll");
    for (int r = 0; r < rounds; r++)
    {
        var psi = new ProcessStartInfo(self.EndsWith("dotnet", StringComparison.Ordinal) ? self : "dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        psi.ArgumentList.Add("writer");
        psi.ArgumentList.Add(dir);
        using var p = Process.Start(psi)!;
        int ack = lastAck;
        var reader = Task.Run(() => { string? line; while ((line = p.StandardOutput.ReadLine()) != null) if (int.TryParse(line, out int n)) Volatile.Write(ref ack, n); });
        // Wait until it saves, then kill it at a random moment among its writes.
        var until = DateTime.UtcNow.AddSeconds(20);
        while (Volatile.Read(ref ack) == lastAck && DateTime.UtcNow < until && !p.HasExited) Thread.Sleep(1);
        Thread.Sleep(rng.Next(0, 40));
        Thread.SpinWait(rng.Next(0, 200_000));
        try { p.Kill(); } catch (InvalidOperationException) { }
        p.WaitForExit();
        reader.Wait(5000);
        int acknowledged = Volatile.Read(ref ack);

        var log = new Logger();
        var store = new FilePrefsStore(dir, log);
        int a = store.GetInt("a"), b = store.GetInt("b");
        string? problem = null;
        if (log.Errors.Count > 0) problem = "the store was damaged: " + string.Join(" | ", log.Errors);
        else if (!(b == a || b == a - 1)) problem = $"a torn state: a={a}, b={b}";
        else if (b < acknowledged) problem = $"a saved state was lost: b={b}, but {acknowledged} had been saved";
        else if (Directory.GetFiles(dir, "*.tmp").Length > 0) problem = "a temporary file was left after the restart";
        if (problem == null) passed++;
        else { failed++; Console.WriteLine($"round {r + 1}: {problem}"); }
        lastAck = Math.Max(b, acknowledged);
    }
    Console.WriteLine($"Kill during save: {rounds} kills; the store held the old or the new state after {passed} of them; last saved {lastAck}.");
    // One check, however many kills it took.
    Console.WriteLine(failed == 0 ? "1 passed, 0 failed" : "0 passed, 1 failed");
    return failed == 0 ? 0 : 1;
}
