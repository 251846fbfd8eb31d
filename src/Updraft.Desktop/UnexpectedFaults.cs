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
            // A hook run by reflection, or work on other threads, wraps the fault: the line names the fault itself.
            var fault = e;
            while (fault is System.Reflection.TargetInvocationException or AggregateException { InnerExceptions.Count: 1 } && fault.InnerException != null)
                fault = fault.InnerException;
            var message = string.Join(" ", fault.Message.Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries).Select(l => l.Trim()));
            Console.Error.WriteLine($"error: unexpected fault: {fault.GetType().Name}: {message}");
            if (trace) Console.Error.WriteLine(e);
            return ExitCode.UnexpectedFault;
        }
    }
}
