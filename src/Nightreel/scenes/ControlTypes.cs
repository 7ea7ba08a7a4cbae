namespace Nightreel;

using B = actionCS.typeOfButton;
using N = actionCS.typeName;

/// <summary>
/// The sixteen control schemes: which action button goes into each slot and whether the movement
/// controls (the joystick) show. Fights put punch, kick and defend under the three slot keys;
/// schemes that steer (car, joystick, telescope, pool, parkour) show the stick.
/// </summary>
public static class ControlTypes
{
    public static readonly actionCS.type[] All =
    [
        Scheme(N.grenade, false, B.grenade),
        Scheme(N.parachute, false, B.open_parachute, B.land),
        Scheme(N.shoot_finish, false, B.meteor_bullet, B.shoot),
        Scheme(N.fight_terrace, false, B.punch, B.kick, B.defend),
        Scheme(N.fight_downtown, false, B.punch, B.kick, B.defend),
        Scheme(N.fight_downtown_finish, false, B.meteorfist),
        Scheme(N.parkour, true, B.jump, B.grab, B.land),
        Scheme(N.joystick, true),
        Scheme(N.car, true),
        Scheme(N.shoot, false, B.shoot),
        Scheme(N.shoot_inactive, false),
        Scheme(N.pool, true, B.grab),
        Scheme(N.gym, false, B.jump, B.grab),
        Scheme(N.telescope, true),
        Scheme(N.massage, false, B.massage_soft, B.massage),
        Scheme(N.celar, false),
    ];

    private static actionCS.type Scheme(N name, bool joystick, B first = B.clear, B second = B.clear, B third = B.clear) =>
        new() { typeName = name, joystik = joystick, first = first, second = second, third = third };
}
