using System.Numerics;

namespace Crestline.Game.Garage;

/// <summary>The paint shop's tables: the 36-colour palette of each paint family, the seven finishes and each car's stock body colour.</summary>
public static class PaintPalette
{
    /// <summary>Body colours of the palette buttons color1 … color36 (red, green, blue, 0 to 1).</summary>
    public static readonly Vector3[] Body =
    {
        new(0.1f, 0.1f, 0.1f), // 1
        new(0.82f, 0.82f, 0.82f), // 2
        new(0.9f, 0.772549f, 0f), // 3
        new(0.890196f, 0.494118f, 0.12549f), // 4
        new(0.827451f, 0.188235f, 0f), // 5
        new(0.780392f, 0.101961f, 0.203922f), // 6
        new(0.568627f, 0.0509804f, 0.0823529f), // 7
        new(0.364706f, 0.172549f, 0.411765f), // 8
        new(0.713726f, 0.576471f, 0.729412f), // 9
        new(0.764706f, 0.164706f, 0.427451f), // 10
        new(0.871569f, 0.521569f, 0.713726f), // 11
        new(0f, 0.529412f, 0.235294f), // 12
        new(0.411765f, 0.654902f, 0.172549f), // 13
        new(0.572549f, 0.584314f, 0.396079f), // 14
        new(0.109804f, 0.180392f, 0.364706f), // 15
        new(0f, 0.447059f, 0.729412f), // 16
        new(0f, 0.678431f, 0.921569f), // 17
        new(0.34902f, 0.74902f, 0.827451f), // 18
        new(0.380392f, 0.803922f, 0.713726f), // 19
        new(0.254902f, 0.188235f, 0.121569f), // 20
        new(0.780392f, 0.352941f, 0.12549f), // 21
        new(0.890196f, 0.827451f, 0.729412f), // 22
        new(0.298039f, 0.298039f, 0.298039f), // 23
        new(0.541176f, 0.560784f, 0.541176f), // 24
        new(0.713726f, 0.607843f, 0.248f), // 25
        new(0.454902f, 0.470588f, 0.490196f), // 26
        new(0.34902f, 0.235294f, 0.0705882f), // 27
        new(0.871698f, 0.825971f, 0f), // 28
        new(0.85f, 0f, 0f), // 29
        new(0f, 0.85f, 0f), // 30
        new(0f, 0f, 0.85f), // 31
        new(0.23f, 0.23f, 0.23f), // 32
        new(0.506821f, 0f, 1f), // 33
        new(0.179135f, 0.264151f, 0.125845f), // 34
        new(0.391509f, 0.858f, 0.578743f), // 35
        new(0.114276f, 0.128178f, 0.226415f), // 36
    };

    /// <summary>Rim colours of RIMcolor1 … RIMcolor36: the body's, with a lighter yellow at 28.</summary>
    public static readonly Vector3[] Rim = Varied(Body, (28, new(0.971698f, 0.925971f, 0f)));

    /// <summary>Caliper colours of CALIPERcolor1 … CALIPERcolor36: the body's, with fuller red, green and blue at 29 to 31.</summary>
    public static readonly Vector3[] Caliper = Varied(Body, (29, new(0.9f, 0f, 0f)), (30, new(0f, 0.9f, 0f)), (31, new(0f, 0f, 0.9f)));

    /// <summary>Finishes of material1 … material7 and RIMmaterial1 … RIMmaterial7: smoothness, metallic.</summary>
    public static readonly Vector2[] Finish =
    {
        new(0.95f, 0.2f), // 1
        new(0.98f, 0.1f), // 2
        new(0.7f, 0.7f), // 3
        new(0.9f, 0.7f), // 4
        new(0.9f, 0.9f), // 5
        new(0.5f, 0.5f), // 6
        new(0.6f, 0.9f), // 7
    };

    /// <summary>Stock body colour of cars 0 to 20, used while a car has no stored paint.</summary>
    public static readonly Vector3[] DefaultBody =
    {
        new(0.82f, 0.82f, 0.82f), // car 0
        new(0.7137255f, 0.6078432f, 0.248f), // car 1
        new(0.8274511f, 0.1882353f, 0f), // car 2
        new(0.8274511f, 0.1882353f, 0f), // car 3
        new(0f, 0.6784314f, 0.9215687f), // car 4
        new(0.7137255f, 0.6078432f, 0.248f), // car 5
        new(0.82f, 0.82f, 0.82f), // car 6
        new(0.454902f, 0.4705883f, 0.4901961f), // car 7
        new(0f, 0.6784314f, 0.9215687f), // car 8
        new(0.82f, 0.82f, 0.82f), // car 9
        new(0.8274511f, 0.1882353f, 0f), // car 10
        new(0.9f, 0.7725491f, 0f), // car 11
        new(0.1142755f, 0.1281782f, 0.2264151f), // car 12
        new(0.7137255f, 0.6078432f, 0.248f), // car 13
        new(0.8274511f, 0.1882353f, 0f), // car 14
        new(0.82f, 0.82f, 0.82f), // car 15
        new(0.9f, 0.7725491f, 0f), // car 16
        new(0.8274511f, 0.1882353f, 0f), // car 17
        new(0.8274511f, 0.1882353f, 0f), // car 18
        new(0.82f, 0.82f, 0.82f), // car 19
        new(0.9f, 0.7725491f, 0f), // car 20
    };

    /// <summary>Rim colour (red, green, blue) and finish (smoothness, metallic) a car wears while it has no stored rim paint.</summary>
    public static readonly (Vector3 Colour, Vector2 Finish) DefaultRim = (new(0.1f, 0.1f, 0.1f), new(0.7f, 0.7f));

    /// <summary>Caliper colour a car wears while it has no stored caliper paint.</summary>
    public static readonly Vector3 DefaultCaliper = new(0.1f, 0.1f, 0.1f);

    /// <summary>Body finish (smoothness, metallic) a car wears while it has no stored finish.</summary>
    public static readonly Vector2 DefaultFinish = new(0.95f, 0.2f);

    /// <summary>Stock body colour of a car index; black for an index past the table.</summary>
    public static Vector3 StockBody(int car) => car >= 0 && car < DefaultBody.Length ? DefaultBody[car] : Vector3.Zero;

    // A family that is the body palette with a few buttons of its own (numbered from 1).
    private static Vector3[] Varied(Vector3[] basis, params (int Button, Vector3 Colour)[] own)
    {
        var a = (Vector3[])basis.Clone();
        foreach (var (button, colour) in own)
        {
            a[button - 1] = colour;
        }

        return a;
    }
}
