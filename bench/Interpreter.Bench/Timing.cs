using System.Diagnostics;

namespace InterpreterBench;

/// <summary>Time per call of an action: repeated until one batch lasts 100 ms, then the best of five such batches.</summary>
public static class Timing
{
    public static double Measure(Action a)
    {
        a();
        int n = 1;
        var sw = Stopwatch.StartNew();
        while (true)
        {
            sw.Restart();
            for (int i = 0; i < n; i++) a();
            sw.Stop();
            if (sw.ElapsedMilliseconds >= 100) break;
            n *= 2;
        }
        double best = double.MaxValue;
        for (int k = 0; k < 5; k++)
        {
            sw.Restart();
            for (int i = 0; i < n; i++) a();
            sw.Stop();
            best = Math.Min(best, sw.Elapsed.TotalNanoseconds / n);
        }
        return best;
    }
}
