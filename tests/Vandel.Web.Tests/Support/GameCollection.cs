namespace Vandel.Web.Tests.Support;

/// <summary>
/// Tests that run the real game: its managers keep statics (instances, the loaded save), so two
/// hosts running the game at once in this process would trample each other. They take turns.
/// </summary>
[CollectionDefinition(Name)]
public sealed class GameCollection
{
    public const string Name = "The real game";
}
