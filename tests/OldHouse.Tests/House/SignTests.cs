using System.Numerics;
using OldHouse.Platform;
using Xunit;

namespace OldHouse.Tests.House;

/// <summary>3D text reads left to right from the room it hangs in.</summary>
public sealed class SignTests
{
    [Fact]
    public void Every_sign_of_the_house_faces_into_its_room_with_its_board_behind_it()
    {
        // The text runs along its local +x and is read looking along its forward (+z): the reader stands on the -z side.
        using var t = new TestHost("game");
        var layout = new HouseLayout(t.host);
        var wrong = new List<string>();
        int signs = 0;
        foreach (var g in t.host.objects)
        {
            if (g.GetComponent<TextMesh>() == null) continue;
            signs++;
            var p = g.transform.position;
            var room = layout.RoomAt(p, margin: 0.05f);
            var reader = p - g.transform.forward * 0.8f;
            if (room == null) wrong.Add($"{g.path} at {p} hangs in no room");
            else if (layout.RoomAt(reader) != room)
                wrong.Add($"{g.path} in {room.gameObject.name} is read from {reader}, outside the room (turned to the wall)");
            var board = g.transform.Find("board");
            if (board != null && Vector3.Dot(board.position - p, g.transform.forward) <= 0)
                wrong.Add($"{g.path}: its board is in front of the text");
        }
        Assert.True(signs >= 3, $"only {signs} signs in the house");
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }
}
