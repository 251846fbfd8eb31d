namespace Updraft.Desktop;

/// <summary>A fault nobody planned for ends the run as one error line (the stack trace only under --trace) and exit code 1.</summary>
public static class UnexpectedFaults
{
    public static int Guard(Func<int> run, bool trace)
    {
        try
        {
            return run();
        }
        catch (Exception e)
        {
            var message = string.Join(" ", e.Message.Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries).Select(l => l.Trim()));
            Console.Error.WriteLine($"error: unexpected fault: {e.GetType().Name}: {message}");
            if (trace) Console.Error.WriteLine(e);
            return ExitCode.UnexpectedFault;
        }
    }
}
