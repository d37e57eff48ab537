using Pravek.Json.HostComm;

/// <summary>Where the resource server is: a deployment setting.</summary>
public static class globalMain
{
    /// <summary>Base address of the resource server, without trailing slash.</summary>
    public static string Url => DeploymentSettings.Current.ResUrl;
}

/// <summary>The resource server address as hot-fix code reads it.</summary>
public static class globalData
{
    public static string resUrl => globalMain.Url;
}
