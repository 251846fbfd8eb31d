namespace QuilloSDK;

/// <summary>The pages of the consent screens, in the child order of their panel.</summary>
public enum GDPRpage
{
    Intro = 0,
    Benefits = 1,
    Options = 2,
    Warning = 3,
}
