namespace Loopstage.Bench;

public static class AudioBench
{
    public static void Run() { }
}
