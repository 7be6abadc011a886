using System.Globalization;
using Common;
using Tether.Engine;
using Tether.Engine.Storage;
using Tether.Game.Tests.Interaction;

// Plays the saved level of a data folder with real takes and gives, a quarter of a second apart as a
// quick player makes them (the frames between run at once), and after the last one stops its main
// thread and waits to be killed. At the start and after each move it prints "moved N" and the
// arrangement as the tests read it, on one line.
if (args.Length != 3 || !int.TryParse(args[2], NumberStyles.None, CultureInfo.InvariantCulture, out var moves))
{
    Console.Error.WriteLine("usage: PlayKillWriter <preferences file> <content folder> <moves>");
    return 64;
}

var store = new FilePreferenceStore(args[0], message => Console.Error.WriteLine(message));
var run = new GameRun(store, contentDirectory: args[1], firstScene: "Boot");
run.Frames(90);
var hands = SceneObject.FindFirstOfType<InteractBlockController>();
var body = SceneObject.FindFirstOfType<Player>()?.Transform;
if (hands is null || body is null)
{
    Console.Error.WriteLine("the saved level has no character to play it");
    return 1;
}

Console.Out.WriteLine("moved 0 " + Moves.Read(hands).Replace('\n', '|'));
var random = new Random(moves);
for (var attempt = 0; attempt < 200 && hands.MovesMade < moves; attempt++)
{
    Thread.Sleep(250);
    if (!Moves.TryMove(run, hands, body, random))
    {
        continue;
    }

    Console.Out.WriteLine("moved " + hands.MovesMade.ToString(CultureInfo.InvariantCulture) + " " + Moves.Read(hands).Replace('\n', '|'));
    Console.Out.Flush();
}

if (hands.MovesMade < moves)
{
    Console.Error.WriteLine("the moves could not all be made");
    return 1;
}

// The writer thread goes on with the last move; the main thread makes nothing more.
Thread.Sleep(Timeout.Infinite);
return 0;
