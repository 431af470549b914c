namespace Loopstage.Bench;

public static class StageBench
{
    public static void Run() { }
}
