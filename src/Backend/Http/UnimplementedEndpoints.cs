namespace VorpoBalloon.Server.Http;

/// <summary>
/// Paths of the game's client interface that belong to features this game does not have
/// (boxes, cards, objectives, multiplayer, Facebook). They answer 501 so a caller learns why.
/// </summary>
internal static class UnimplementedEndpoints
{
    /// <summary>Each path with the method and the name the game's client calls it by.</summary>
    public static readonly (string Path, string Method, string Name)[] Paths =
    [
        ("/user/winBox", "GET", "winBox"),
        ("/user/checkBoxes", "POST", "updateBoxInventory"),
        ("/user/box", "POST", "openBox"),
        ("/user/upgradeBox", "POST", "upgradeBox"),
        ("/user/inventory", "GET", "getInventory"),
        ("/facebook", "POST", "facebookLogin"),
        ("/user/userBoxDetails", "GET", "getBoxDetails"),
        ("/user/userCurrencies", "GET", "getUserCurrencies"),
        ("/user/buyCardReward", "POST", "buyCardReward"),
        ("/user/unlockedFamilyRewards", "GET", "getUnlockedFamilyRewards"),
        ("/user/checkRows", "GET", "checkRows"),
        ("/user/objectives", "POST", "getObjectives"),
        ("/user/saveObjectivesStars", "POST", "saveObjectivestars"),
        ("/user/getTrophies", "POST", "getTrophies"),
        ("/user/updateMultiplayerScore", "POST", "updateMultiplayerScore"),
    ];

    public static void Map(IEndpointRouteBuilder api)
    {
        foreach (var (path, _, _) in Paths)
        {
            api.Map(path, () => ErrorReplies.Result(
                StatusCodes.Status501NotImplemented, "This feature is not part of this game's service."));
        }
    }
}
