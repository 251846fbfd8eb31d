namespace Updraft.Studio.Api;

/// <summary>The body of every refusal: one sentence saying why.</summary>
public sealed record ErrorAnswer(string Error);
