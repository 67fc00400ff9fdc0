/*
 * Gives each colour and finish button its own parameterless handler, whose whole work is to pass a
 * fixed number to one of five pick methods. Body, rims and calipers have 36 colour numbers each;
 * body and rims also have 7 finish numbers each. The handlers hold no state and check nothing, so
 * the effect of a press is decided entirely by the pick method that receives the number.
 */
namespace Crestline.Game.Garage;

/// <summary>The palette and finish buttons, one handler each; all of them read the palette tables.</summary>
public sealed partial class ChangeColor
{
    /// <summary>
    /// The number in the name and the number passed have to stay equal: color7 calls PickBody(7). A
    /// mismatch would still compile and would simply pick another colour than the button stands
    /// for. Numbering starts at 1, so these body buttons never send 0.
    /// </summary>
    public void color1() => PickBody(1);

    public void color2() => PickBody(2);

    public void color3() => PickBody(3);

    public void color4() => PickBody(4);

    public void color5() => PickBody(5);

    public void color6() => PickBody(6);

    public void color7() => PickBody(7);

    public void color8() => PickBody(8);

    public void color9() => PickBody(9);

    public void color10() => PickBody(10);

    public void color11() => PickBody(11);

    public void color12() => PickBody(12);

    public void color13() => PickBody(13);

    public void color14() => PickBody(14);

    public void color15() => PickBody(15);

    public void color16() => PickBody(16);

    public void color17() => PickBody(17);

    public void color18() => PickBody(18);

    public void color19() => PickBody(19);

    public void color20() => PickBody(20);

    public void color21() => PickBody(21);

    public void color22() => PickBody(22);

    public void color23() => PickBody(23);

    public void color24() => PickBody(24);

    public void color25() => PickBody(25);

    public void color26() => PickBody(26);

    public void color27() => PickBody(27);

    public void color28() => PickBody(28);

    public void color29() => PickBody(29);

    public void color30() => PickBody(30);

    public void color31() => PickBody(31);

    public void color32() => PickBody(32);

    public void color33() => PickBody(33);

    public void color34() => PickBody(34);

    public void color35() => PickBody(35);

    /// <summary>
    /// The highest body number. The rim and caliper groups below stop at 36 too, so a palette that
    /// grows by one colour needs a new handler in each of the three groups, not just here.
    /// </summary>
    public void color36() => PickBody(36);

    /// <summary>
    /// Rim colours reuse the numbers 1 to 36, so RIMcolor5 and color5 both pass 5 and only the
    /// method called tells them apart. When copying a line between groups, change the prefix and
    /// the pick method together. The capitals belong to the name: C# members are case-sensitive, so
    /// a button bound by name must spell it exactly so.
    /// </summary>
    public void RIMcolor1() => PickRim(1);

    public void RIMcolor2() => PickRim(2);

    public void RIMcolor3() => PickRim(3);

    public void RIMcolor4() => PickRim(4);

    public void RIMcolor5() => PickRim(5);

    public void RIMcolor6() => PickRim(6);

    public void RIMcolor7() => PickRim(7);

    public void RIMcolor8() => PickRim(8);

    public void RIMcolor9() => PickRim(9);

    public void RIMcolor10() => PickRim(10);

    public void RIMcolor11() => PickRim(11);

    public void RIMcolor12() => PickRim(12);

    public void RIMcolor13() => PickRim(13);

    public void RIMcolor14() => PickRim(14);

    public void RIMcolor15() => PickRim(15);

    public void RIMcolor16() => PickRim(16);

    public void RIMcolor17() => PickRim(17);

    public void RIMcolor18() => PickRim(18);

    public void RIMcolor19() => PickRim(19);

    public void RIMcolor20() => PickRim(20);

    public void RIMcolor21() => PickRim(21);

    public void RIMcolor22() => PickRim(22);

    public void RIMcolor23() => PickRim(23);

    public void RIMcolor24() => PickRim(24);

    public void RIMcolor25() => PickRim(25);

    public void RIMcolor26() => PickRim(26);

    public void RIMcolor27() => PickRim(27);

    public void RIMcolor28() => PickRim(28);

    public void RIMcolor29() => PickRim(29);

    public void RIMcolor30() => PickRim(30);

    public void RIMcolor31() => PickRim(31);

    public void RIMcolor32() => PickRim(32);

    public void RIMcolor33() => PickRim(33);

    public void RIMcolor34() => PickRim(34);

    public void RIMcolor35() => PickRim(35);

    public void RIMcolor36() => PickRim(36);

    /// <summary>
    /// Third run of 1 to 36, this time into PickCaliper. Calipers have a colour choice only: the
    /// finish handlers further down cover body and rims.
    /// </summary>
    public void CALIPERcolor1() => PickCaliper(1);

    public void CALIPERcolor2() => PickCaliper(2);

    public void CALIPERcolor3() => PickCaliper(3);

    public void CALIPERcolor4() => PickCaliper(4);

    public void CALIPERcolor5() => PickCaliper(5);

    public void CALIPERcolor6() => PickCaliper(6);

    public void CALIPERcolor7() => PickCaliper(7);

    public void CALIPERcolor8() => PickCaliper(8);

    public void CALIPERcolor9() => PickCaliper(9);

    public void CALIPERcolor10() => PickCaliper(10);

    public void CALIPERcolor11() => PickCaliper(11);

    public void CALIPERcolor12() => PickCaliper(12);

    public void CALIPERcolor13() => PickCaliper(13);

    public void CALIPERcolor14() => PickCaliper(14);

    public void CALIPERcolor15() => PickCaliper(15);

    public void CALIPERcolor16() => PickCaliper(16);

    public void CALIPERcolor17() => PickCaliper(17);

    public void CALIPERcolor18() => PickCaliper(18);

    public void CALIPERcolor19() => PickCaliper(19);

    public void CALIPERcolor20() => PickCaliper(20);

    public void CALIPERcolor21() => PickCaliper(21);

    public void CALIPERcolor22() => PickCaliper(22);

    public void CALIPERcolor23() => PickCaliper(23);

    public void CALIPERcolor24() => PickCaliper(24);

    public void CALIPERcolor25() => PickCaliper(25);

    public void CALIPERcolor26() => PickCaliper(26);

    public void CALIPERcolor27() => PickCaliper(27);

    public void CALIPERcolor28() => PickCaliper(28);

    public void CALIPERcolor29() => PickCaliper(29);

    public void CALIPERcolor30() => PickCaliper(30);

    public void CALIPERcolor31() => PickCaliper(31);

    public void CALIPERcolor32() => PickCaliper(32);

    public void CALIPERcolor33() => PickCaliper(33);

    public void CALIPERcolor34() => PickCaliper(34);

    public void CALIPERcolor35() => PickCaliper(35);

    public void CALIPERcolor36() => PickCaliper(36);

    /// <summary>
    /// Finishes are numbered separately from colours, from 1 to 7. material3 and color3 both carry
    /// a 3, but it goes to PickBodyFinish in one case and PickBody in the other, so the two numbers
    /// can't be exchanged.
    /// </summary>
    public void material1() => PickBodyFinish(1);

    public void material2() => PickBodyFinish(2);

    public void material3() => PickBodyFinish(3);

    public void material4() => PickBodyFinish(4);

    public void material5() => PickBodyFinish(5);

    public void material6() => PickBodyFinish(6);

    public void material7() => PickBodyFinish(7);

    /// <summary>
    /// Rim finishes repeat the body's 1 to 7 through a pick method of their own, which leaves rim
    /// and body finish as two separate calls even when the number is the same.
    /// </summary>
    public void RIMmaterial1() => PickRimFinish(1);

    public void RIMmaterial2() => PickRimFinish(2);

    public void RIMmaterial3() => PickRimFinish(3);

    public void RIMmaterial4() => PickRimFinish(4);

    public void RIMmaterial5() => PickRimFinish(5);

    public void RIMmaterial6() => PickRimFinish(6);

    public void RIMmaterial7() => PickRimFinish(7);
}
