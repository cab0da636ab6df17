/*
 * Each handler appends its own name to one list and keeps its argument, if it has one, so a test
 * can check which messages came, in what order, and what they carried.
 */
using Ashgrove.Platform.Scene;

namespace Ashgrove.Game.Tests.Player;

/// <summary>Stands in for the shell on "Canvas": records the messages it receives.</summary>
internal sealed class ShellStub : Behaviour
{
    public readonly List<string> Received = new();
    public GameObject? DeadPlayer;
    public object[]? LevelChange;

    public void OnPlayerDeath(GameObject player)
    {
        Received.Add("OnPlayerDeath");
        DeadPlayer = player;
    }

    public void ChangeLevel(object[] request)
    {
        Received.Add("ChangeLevel");
        LevelChange = request;
    }

    public void EndGameToMenu() => Received.Add("EndGameToMenu");

    /// <summary>
    /// Notes and posters share this field, so a later one replaces the earlier; Received tells
    /// which kind arrived.
    /// </summary>
    public object? Shown;

    public void OnNoteShow(Ashgrove.Game.Shell.Ashgrove_Note note) { Received.Add("OnNoteShow"); Shown = note; }

    public void OnPosterShow(Ashgrove.Game.Shell.Ashgrove_Poster poster) { Received.Add("OnPosterShow"); Shown = poster; }

    public static ShellStub Create(PlayerRig rig) => rig.Host.Create<ShellStub>("Canvas");
}
