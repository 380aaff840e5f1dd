namespace VorpoBalloon.Server.Http;

/// <summary>
/// Paths of the game's client interface that belong to features this game does not have
/// (boxes, cards, objectives, multiplayer, Facebook). They answer 501 so a caller learns why.
/// </summary>
internal static class UnimplementedEndpoints
{
    private static readonly string[] Paths =
    [
        "/user/winBox",
        "/user/checkBoxes",
        "/user/box",
        "/user/upgradeBox",
        "/user/inventory",
        "/facebook",
        "/user/userBoxDetails",
        "/user/userCurrencies",
        "/user/buyCardReward",
        "/user/unlockedFamilyRewards",
        "/user/checkRows",
        "/user/objectives",
        "/user/saveObjectivesStars",
        "/user/getTrophies",
        "/user/updateMultiplayerScore",
    ];

    public static void Map(IEndpointRouteBuilder api)
    {
        foreach (var path in Paths)
        {
            api.Map(path, () => ErrorReplies.Result(
                StatusCodes.Status501NotImplemented, "This feature is not part of this game's service."));
        }
    }
}
