namespace QuilloSDK;

public static class CleanString
{
    /// <summary>Removes every space character (tabs and other white space stay) and logs the result.</summary>
    public static string CleanWhiteSpace(string s)
    {
        var result = string.Join("", s.Split(' '));
        StringDebug.Log(result);
        return result;
    }

    public static bool Compare(string og, string header_ontarget, string target) =>
        string.Equals(og, header_ontarget + target, StringComparison.Ordinal);
}
