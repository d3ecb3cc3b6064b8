namespace Brekko.Game.frontend;

/// <summary>The store a build is published in; game services and the cloud backup run only for GooglePlay.</summary>
public enum StoreType
{
    GooglePlay = 0,
    IOS_AppStore = 1,
    GalaxyStore = 2,
    HuaweiStore = 3,
}
