using Pagoda.Engine.Core;
using Pagoda.Engine.Math;

namespace LogSystem;

/// <summary>The texts shown in <see cref="OutLog"/>'s log view: at most 100, each stamped with the seconds since start, oldest dropped first.</summary>
public class LogManager
{
    public const int MaxTexts = 100;

    public readonly List<string> list = new();

    private sealed class Holder
    {
        public LogManager? instance;
    }

    /// <summary>The run's single object, made on first use.</summary>
    public static LogManager Instance
    {
        get
        {
            var h = EngineRuntime.Current.GetService<Holder>();
            return h.instance ??= new LogManager();
        }
    }

    public void showLog(string text)
    {
        list.Add(text + " Time: " + Time.RealTimeSinceStart);
        while (list.Count > MaxTexts) list.RemoveAt(0);
    }
}
