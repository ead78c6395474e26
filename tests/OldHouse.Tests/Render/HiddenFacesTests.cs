/*
 * Checks HiddenFaces.Find, which returns for each box, in input order, a bit mask of the faces
 * that touching boxes cover whole. One test runs it over a table of box sets and expected masks;
 * the other checks the list it can also fill, with pairs of a hidden box's index and the index of
 * a box that helps hide it.
 */
using System.Numerics;
using OldHouse.Platform;
using Xunit;

namespace OldHouse.Tests.Render;

public class HiddenFacesTests
{
    /// <summary>
    /// The first three numbers are the low corner, the last three the high one.
    /// </summary>
    static HiddenFaces.Box B(float x0, float y0, float z0, float x1, float y1, float z1, bool covers = true) =>
        new(new Vector3(x0, y0, z0), new Vector3(x1, y1, z1), covers);

    /// <summary>
    /// Bit takes the axis (0 is x, 2 is z) and whether the face looks towards plus; masks for
    /// several faces are joined with |.
    /// </summary>
    static readonly int PlusX = HiddenFaces.Bit(0, true), MinusX = HiddenFaces.Bit(0, false);
    static readonly int PlusZ = HiddenFaces.Bit(2, true), MinusZ = HiddenFaces.Bit(2, false);

    // A wall between two rooms is two half slabs, face to face at z = 0.
    static readonly HiddenFaces.Box Inner = B(0, 0, -0.075f, 4, 3, 0);

    /// <summary>
    /// Each row holds the text shown on failure, the boxes, and one mask per box, 0 when no face is
    /// hidden. In the gap row the pieces cover x 0 to 1.5 and 1.6 to 4, so a strip 0.1 wide keeps
    /// the inner face visible.
    /// </summary>
    public static TheoryData<string, HiddenFaces.Box[], int[]> Cases => new()
    {
        { "the two halves of a wall hide each other's middle face, and nothing else",
            [Inner, B(0, 0, 0, 4, 3, 0.075f)], [PlusZ, MinusZ] },
        { "an outer half cut in two where the rooms beyond change still covers the inner face; the cut's two ends hide each other",
            [Inner, B(0, 0, 0, 1.5f, 3, 0.075f), B(1.5f, 0, 0, 4, 3, 0.075f)], [PlusZ, MinusZ | PlusX, MinusZ | MinusX] },
        { "with a gap between the outer pieces the inner face shows through it",
            [Inner, B(0, 0, 0, 1.5f, 3, 0.075f), B(1.6f, 0, 0, 4, 3, 0.075f)], [0, MinusZ, MinusZ] },
        { "a smaller box against a bigger face hides its own face, not the bigger one",
            [Inner, B(1, 0, 0, 2, 1, 0.5f)], [0, MinusZ] },
        { "glass covers nothing, but its own face against the wall is hidden",
            [Inner, B(0, 0, 0, 4, 3, 0.02f, covers: false)], [0, MinusZ] },
        { "boxes 5 mm apart do not touch",
            [Inner, B(0, 0, 0.005f, 4, 3, 0.08f)], [0, 0] },
        { "a face inside the plane of a face turned the same way is not covered by it",
            [Inner, B(0, 0, -0.2f, 4, 3, 0)], [0, 0] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Faces_covered_whole_by_touching_boxes_are_hidden(string why, HiddenFaces.Box[] boxes, int[] expected)
    {
        var masks = HiddenFaces.Find(boxes);
        // SequenceEqual also fails when the number of masks differs from the number expected.
        Assert.True(expected.SequenceEqual(masks.Select(m => (int)m)), $"{why}: got [{string.Join(", ", masks)}]");
    }

    [Fact]
    public void Each_hidden_face_names_the_boxes_that_hide_it()
    {
        var links = new List<(int hidden, int by)>();
        HiddenFaces.Find([Inner, B(0, 0, 0, 1.5f, 3, 0.075f), B(1.5f, 0, 0, 4, 3, 0.075f), B(9, 9, 9, 10, 10, 10)], links);
        // The inner face needs both outer pieces; each outer piece needs the inner half and the other piece. The far box is in none.
        Assert.Equal(new[] { (0, 1), (0, 2), (1, 0), (1, 2), (2, 0), (2, 1) }, links.Order().ToArray());
    }
}
