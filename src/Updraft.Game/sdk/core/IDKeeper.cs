namespace QuilloSDK;

/// <summary>An identifier authored per phone platform; <see cref="id"/> is the one this build uses.</summary>
public sealed class IDKeeper
{
    public string androidID = "";
    public string iosID = "";

    public IDKeeper() { }

    public IDKeeper(string androidID, string iosID)
    {
        this.androidID = androidID;
        this.iosID = iosID;
    }

    public string id => AppSettings.Current.platform == Platform.IOS ? iosID : androidID;
    public bool isValid => !string.IsNullOrEmpty(id);

    public static implicit operator string(IDKeeper keeper) => keeper.id;
}
