"""Nightreel, the demo story. Run build.py to write the scenario, the shot list,
the localisation files and the README table from this data."""

from storylib import Video, text, MENU

VIDEOS = []


def video(*args, **kw):
    v = Video(*args, **kw)
    VIDEOS.append(v)
    return v


def halves(v):
    v.area("left_half", 0, 0, 960, 1080)
    v.area("right_half", 960, 0, 960, 1080)


# ---------------------------------------------------------------------------
# 1. Lights out: the break from Ironmoor prison.
v = video("zdk_prison_break_o", "lights_out", 110000, bg="#141c2b", fg="#e8d9b0")
v.area("skip_area", 1600, 940, 320, 140)
halves(v)
v.music("m0", 500, "tension_loop", True)
v.title("title_lights_out", "Chapter 1\\nLights Out")
v.seg(0, "Ironmoor Prison, 3 a.m.",
      "cell-bars,bill-left,cole-right", lines=[
          (2200, "bill", "pb_wake", "Cole. Wake up. The power goes in four minutes."),
          (5600, "cole", "pb_what", "Bill? What are you talking about?"),
          (8400, "bill", "pb_paid", "Your sister paid a guard. Tonight we walk out of here."),
      ])
v.skip("skip_intro", 3000, 12500, v.st("lights_cut", 13000))
v.seg(13000, "The lights die. A red emergency glow. The cell door clicks open.",
      "cell-bars,open-door,bill-left,cole-right", bg="#2a0d10", lines=[
          (13600, "bill", "pb_phone", "Take this phone. Rose will text you."),
      ])
v.message("rose_hello", "rose", 16500, 18500,
          "It's Rose. The van waits past the north wall.\\nTrust Bill and move!",
          "On my way.", "Be careful. I love you, little brother.",
          "Why tonight?", "Tomorrow they move you to the island. Go!",
          auto=True, mech="phone message from rose (automatic, reply resumes)")
v.checkpoint("door_open", 19000)
v.seg(21000, "The corridor splits in two.",
      "corridor,vent-left,chute-right,bill-left", bg="#1d2333", lines=[
          (21300, "bill", "pb_choose", "The vent is tight but safe. Your choice, Cole."),
      ])
v.hint("hint_choose", 22000, "hint_click_half", "Click the left or the right half of the picture")
# The game subtracts a choice's karma (weighted by how far karma already is from 0): choices that
# raise Cole's karma carry negative values.
v.button("ch_route_l", 22000, 27500, "left_half", v.st("vent", 32000), "btn_follow_bill", "Follow Bill into the vent", karma=-5)
v.button("ch_route_r", 22000, 27500, "right_half", v.st("laundry", 72000), "btn_go_alone", "Go alone down the chute", karma=5)
v.seg(27500, "", "corridor,guard-right,torch", bg="#3a1010", lines=[
    (28000, "guard", "pb_caught", "Hands on the wall! Now!"),
])
v.gameover("go_corridor", 30800, 32000)
v.seg(32000, "Inside the air vent: dust, darkness, Bill's boots ahead.",
      "vent-tunnel,bill-ahead", bg="#202020", lines=[
          (32400, "bill", "pb_crawl", "Crawl! Left, right, keep moving!"),
      ])
v.control("ctl_vent", 33500, 39500, "joystick")
v.hint("hint_vent", 33600, "hint_crawl", "Crawl: push LEFT and RIGHT in turn, fast", file="zdk_hint_joy_move")
v.action("mv_vent", 35000, 39000, v.st("vent_fail", 98000), control="move",
         mech="move gesture (failure jumps)")
v.seg(39000, "You tumble out of the vent above the prison gym.", "gym,bill-left,cole-right", bg="#24303a", lines=[
    (39400, "bill", "pb_gym", "The gym. Over the vaulting horse, quick!"),
])
v.control("ctl_gym", 42000, 49500, "gym")
v.hint("hint_jump", 43000, "hint_press_jump", "Press JUMP to vault the horse")
v.action("act_vault", 44000, 48500, v.st("gym_ok", 53000), control="jump")
v.seg(48500, "You clip the horse and crash onto the mats. Whistles in the corridor.", "gym,cole-down,guard-right", bg="#3a1010", lines=[
    (49000, "guard", "pb_gymcaught", "Stay down, Marek!"),
])
v.gameover("go_gym", 51800, 53000)
v.seg(53000, "Over the horse. At the yard door a searchlight sweeps the glass.",
      "door,searchlight,cole-center", bg="#10202a", lines=[
          (53400, "bill", "pb_still", "Searchlight. Freeze. Don't even breathe."),
      ])
v.hint("hint_freeze", 55800, "hint_stay_still", "Do NOT move: touch nothing until the light has passed")
v.action("act_freeze", 56500, 60000, v.st("still_ok", 65000), joystick="none")
v.seg(60000, "You moved. The searchlight stops on you. Sirens.", "searchlight,cole-center", bg="#3a1010", lines=[
    (60300, "guard", "pb_seen", "Movement at the yard door!"),
])
v.gameover("go_still", 63800, 65000)
v.seg(65000, "The light passes. Bill pushes the yard door open. Rain outside.", "door-open,rain,bill-left", lines=[
    (65400, "bill", "pb_run", "Now. Run for the wall!"),
])
v.goto("to_yard", 68500, 70000, "0", video="zdk_yard_o", mech="goto into the next video")
v.seg(72000, "The chute drops you into a cart of wet sheets.",
      "laundry,cart,guard-stairs", bg="#1e2a2a", lines=[
          (72400, "cole", "pb_hide", "Someone's coming. Get down."),
      ])
v.hint("hint_hide", 74000, "hint_hide_down", "Push DOWN to hide in the cart")
v.action("act_hide", 74500, 78500, v.st("laundry_ok", 83000), joystick="down")
v.seg(78500, "", "laundry,guard-center", bg="#3a1010", lines=[
    (78900, "guard", "pb_found", "Well, well. Laundry day."),
])
v.gameover("go_laundry", 81800, 83000)
v.seg(83000, "The guard walks past. The back door leads to the yard, where Bill waits, furious.",
      "yard-door,bill-right", lines=[
          (83400, "bill", "pb_angry", "Nice of you to leave me. Come on, the wall."),
      ])
v.goto("to_yard2", 87500, 89000, "0", video="zdk_yard_o", mech="goto into the next video")
v.seg(92000, "(between scenes)", "", bg="#000000")
v.seg(98000, "You freeze in the vent. The boots below stop. A torch shines up through the grille.",
      "vent-tunnel,torch", bg="#3a1010", lines=[
          (98400, "guard", "pb_vent", "There's someone in the vent!"),
      ])
v.gameover("go_vent", 101800, 103000)
v.seg(103000, "(end of reel)", "", bg="#000000")

# ---------------------------------------------------------------------------
# 2. The wall.
v = video("zdk_yard_o", "the_wall", 56000, bg="#1a2430", fg="#d8e4ee")
v.music("m0", 500, "rain_pulse", True)
v.title("title_the_wall", "Chapter 2\\nThe Wall")
v.seg(0, "The prison yard, in rain.",
      "wall,rain,bill-left,cole-right", lines=[
          (2200, "bill", "yd_pipe", "Climb the drainpipe. I'll boost you."),
          (5000, "cole", "yd_you", "And you?"),
          (6800, "bill", "yd_behind", "Right behind you. Go!"),
      ])
v.control("ctl_climb", 9000, 30500, "parkour")
v.seg(9000, "", "wall,pipe,cole-center")
v.hint("hint_grab", 9500, "hint_press_grab", "Press GRAB to catch the pipe")
v.action("act_pipe", 10000, 14000, v.st("grab_ok", 19000), control="grab")
v.seg(14000, "", "wall,cole-down", bg="#3a1010", lines=[
    (14400, "guard", "yd_down", "Got one at the north wall!"),
])
v.gameover("go_pipe", 17800, 19000)
v.seg(19000, "The razor wire bites deep.",
      "wall-top,wire,cole-center", bg="#2a1f2a", lines=[
          (19400, "cole", "yd_wire", "The wire! It's cutting me!"),
          (21800, "bill", "yd_jump", "Jump, Cole! Jump now!"),
      ])
v.energy("en_wire", 20000, 29000, -2, goto=v.st("wire_fall", 46000))
v.hint("hint_leap", 20600, "hint_jump_wire", "Press JUMP before your strength runs out")
v.action("act_leap", 21000, 26000, v.st("jump_ok", 34000), control="jump")
v.seg(26000, "Tangled in the wire, you weaken. Dogs bark below.", "wall-top,wire,dogs", bg="#3a1010")
v.gameover("go_wire", 31800, 33000)
v.seg(33000, "(between scenes)", "", bg="#000000")
v.seg(34000, "You leap and roll in the mud beyond the wall. Headlights flash: a van.", "mud,van,headlights", bg="#1a2a1a", lines=[
    (35600, "jack", "yd_getin", "Get in! Get in the van!"),
    (38000, "bill", "yd_go", "Go, go, go!"),
])
v.checkpoint("over_wall", 34500)
v.goto("to_van", 41000, 42500, "0", video="zdk_van_chase_o", mech="goto into the next video")
v.seg(44000, "(between scenes)", "", bg="#000000")
v.seg(46000, "Your strength is gone. The wire gives way and you fall back into the yard.", "wall,cole-down,dogs", bg="#3a1010", lines=[
    (46400, "guard", "yd_fall", "Don't move! Dogs, hold!"),
])
v.gameover("go_fall", 49800, 51000)
v.seg(51000, "(end of reel)", "", bg="#000000")

# ---------------------------------------------------------------------------
# 3. The van chase.
v = video("zdk_van_chase_o", "the_van", 64000, bg="#1e1a14", fg="#f0e2c0")
v.area("skip_area", 1600, 940, 320, 140)
v.music("m0", 500, "chase", True)
v.title("title_the_van", "Chapter 3\\nThe Van")
v.seg(0, "A rattling van. Jack drives.", "van-inside,jack-left,bill-right,cole-center", lines=[
    (2200, "jack", "vn_name", "Name's Jack. Rose hired me. Sit tight."),
    (5200, "bill", "vn_cops", "Cops behind us. Three cars."),
    (7800, "cole", "vn_lose", "Can you lose them?"),
])
v.skip("skip_drive", 2000, 9500, v.st("smoke", 10000))
v.seg(10000, "Jack points under the seat: a smoke grenade.", "van-inside,grenade,police-lights", lines=[
    (10300, "jack", "vn_smoke", "Smoke grenade, under the seat. Throw it!"),
])
v.control("ctl_grenade", 11000, 17000, "grenade")
v.hint("hint_smoke", 11500, "hint_throw_grenade", "Press GRENADE to throw it out of the back door")
v.action("act_smoke", 12000, 16000, v.st("smoke_ok", 23000), control="granade")
v.seg(16000, "A police car rams the van.", "van-crash,police-lights", bg="#3a1010", lines=[
    (16400, "bill", "vn_ram", "They're ramming us!"),
])
v.gameover("go_ram", 20800, 22000)
v.seg(22000, "(between scenes)", "", bg="#000000")
v.seg(23000, "Grey smoke floods the road. Two police cars spin out behind you. Your phone buzzes.",
      "road,smoke,van-rear", bg="#2a2a2a", lines=[
          (23400, "jack", "vn_nice", "Ha! Nice throw."),
      ])
v.message("rose_route", "rose", 25000, 31000,
          "The bridge road is blocked. Take the old rail tunnel!",
          "Tunnel. Telling Jack.", "Good. I'll wait at the flat.",
          "We'll risk the bridge.", "Then hurry. They're closing it.",
          left_goto="0", left_video="zdk_tunnel_o",
          right_goto=v.st("bridge", 33000), right_video="zdk_van_chase_o",
          mech="phone message from rose (tapped, both replies jump)")
v.seg(33000, "The bridge. A truck blocks two lanes, police lights beyond.",
      "bridge,truck-left,gap-right", bg="#16202e", lines=[
          (33400, "jack", "vn_which", "Which way?!"),
      ])
v.control("ctl_car", 34000, 41000, "car")
v.hint("hint_right", 35000, "hint_steer_right", "Push RIGHT to steer through the gap")
v.action("act_gap", 35500, 39500, v.st("bridge_ok", 45000), joystick="right")
v.seg(39500, "The van hits the truck. Glass everywhere.", "bridge,truck,van-crash", bg="#3a1010")
v.gameover("go_bridge", 42800, 44000)
v.seg(44000, "(between scenes)", "", bg="#000000")
v.seg(45000, "Through the gap in a shower of sparks. A shot cracks the rear window. Bill cries out.",
      "van-inside,broken-window,bill-right", bg="#2a1a1a", lines=[
          (45400, "bill", "vn_hit", "I'm hit!"),
          (47000, "cole", "vn_bleed", "Bill! Jack, he's bleeding!"),
          (49400, "jack", "vn_close", "Rose's flat is close. Hold on."),
      ])
v.message("ward_deal", "detective", 51500, 57500,
          "Detective Ward. I know you have this phone.\\nTurn yourself in before somebody dies.",
          "I didn't kill Victor Lane.", "Then prove it. I'm listening. For now.",
          "Stay out of my way.", "I can't. But I'll be fair.",
          message_condition="rose_route",
          mech="phone message from detective (tapped, message_condition, replies resume)")
v.checkpoint("bridge_safe", 52000)
v.goto("to_safehouse", 58500, 60000, "0", video="zdk_safehouse_o", mech="goto into the next video")
v.seg(61000, "(end of reel)", "", bg="#000000")

# ---------------------------------------------------------------------------
# 4. The tunnel (the branch Rose suggests).
v = video("zdk_tunnel_o", "the_tunnel", 36000, bg="#18160f", fg="#e8dcb8")
v.music("m0", 500, "tension_loop", True)
v.title("title_the_tunnel", "Chapter 3b\\nThe Tunnel")
v.seg(0, "An abandoned rail tunnel.", "tunnel,van-front", lines=[
    (2200, "jack", "tn_nocops", "Rose was right. No cops down here."),
    (5400, "bill", "tn_light", "Don't speak too soon. Light behind us."),
])
v.seg(8000, "A police motorbike roars up on the right.", "tunnel,motorbike-right,van-front", lines=[
    (8300, "jack", "tn_left", "Left! Tell me left!"),
])
v.control("ctl_car", 8500, 16500, "car")
v.hint("hint_left", 9000, "hint_steer_left", "Push LEFT to swerve away")
v.action("act_swerve", 10000, 14000, v.st("tunnel_ok", 20000), joystick="left")
v.seg(14000, "The bike forces the van into the wall.", "tunnel,van-crash", bg="#3a1010")
v.gameover("go_tunnel", 17800, 19000)
v.seg(19000, "(between scenes)", "", bg="#000000")
v.seg(20000, "The bike crashes. But a bullet found Bill.", "van-inside,bill-right,cole-center", bg="#2a1a1a", lines=[
    (20400, "bill", "tn_hit", "Cole... I'm hit."),
    (22200, "cole", "tn_hold", "Hang on, Bill. We're almost there."),
])
v.checkpoint("tunnel_exit", 21000)
v.goto("to_safehouse", 28500, 30000, "0", video="zdk_safehouse_o", mech="goto into the next video")
v.seg(31000, "(end of reel)", "", bg="#000000")

# ---------------------------------------------------------------------------
# 5. The safehouse: Rose's flat above a closed cinema.
v = video("zdk_safehouse_o", "safehouse", 85000, bg="#2a1e1a", fg="#f4e6d0")
halves(v)
v.music("m0", 500, "heartbeat", True)
v.title("title_safehouse", "Chapter 4\\nSafehouse")
v.seg(0, "Rose's flat, above a cinema.", "flat,rose-left,bill-center,cole-right", lines=[
    (2200, "rose", "sh_table", "Cole! Oh God, Bill. Put him on the table."),
    (6000, "bill", "sh_fine", "I'm fine... I'm..."),
])
v.control("ctl_calm", 1000, 8000, "celar")
v.seg(8000, "Bill stops breathing on the table.",
      "table,bill-down,rose-left", bg="#301818", lines=[
          (8300, "rose", "sh_cpr", "His heart stopped! Soft first, find the spot!"),
      ])
v.control("ctl_cpr", 9000, 26000, "massage")
v.hint("hint_soft", 9500, "hint_press_soft", "First press SOFT MASSAGE, gently, to find the spot")
v.action("act_soft", 10000, 14000, v.st("cpr_soft_ok", 19000), control="massage_soft")
v.seg(14000, "You hesitate. Bill's lips turn blue.", "table,bill-down", bg="#3a1010", lines=[
    (14400, "rose", "sh_lost", "We're losing him!"),
])
v.gameover("go_soft", 17800, 19000)
v.seg(19000, "", "table,bill-down,cole-center", bg="#301818", lines=[
    (19300, "rose", "sh_hard", "Now hard! Push!"),
])
v.hint("hint_hard", 19800, "hint_press_massage", "Now the chest compressions: press MASSAGE, hard")
v.action("act_hard", 20500, 24500, v.st("cpr_ok", 30000), control="massage")
v.seg(24500, "Nothing. Rose slowly shakes her head.", "table,bill-down,rose-left", bg="#3a1010", lines=[
    (25000, "rose", "sh_gone", "He's gone, Cole..."),
])
v.gameover("go_hard", 28800, 30000)
v.seg(30000, "",
      "table,bill-up,rose-left,photo", lines=[
          (30400, "rose", "sh_back", "He's back. He needs a clinic, but he's alive."),
          (34200, "jack", "sh_clinic", "I'll drive him. I know a place. No questions."),
          (38000, "rose", "sh_photo", "I kept this from your trial. Villa Jasmine, the night Victor died."),
      ])
v.checkpoint("bill_alive", 31000)
v.evidence("ev_photo", 38500, 41500)
v.seg(43000, "Rose looks at you, waiting.",
      "flat,rose-left,cole-right,panels", lines=[
          (43300, "rose", "sh_ask", "Tell me the truth. Were you there?"),
      ])
v.hint("hint_panels", 44400, "hint_click_panel", "Click a panel to answer")
v.button("dlg_truth", 45000, 52000, "left_half", v.st("truth", 53000), "dlg_tell_truth",
         "Tell her everything", karma=-10, bg="dialog_1.png")
v.button("dlg_lie", 45000, 52000, "right_half", v.st("lie", 63000), "dlg_tell_lie",
         "Lie to protect her", karma=10, bg="dialog_2.png")
v.seg(52000, "(silence)", "flat", bg="#1a1410")
v.seg(53000, "You tell her: you were the projectionist at the villa that night. You saw a man with Victor. You ran.",
      "flat,rose-left,cole-right", lines=[
          (53300, "rose", "sh_reel", "Then the reel is still out there."),
          (56600, "cole", "sh_sure", "And somebody made sure I'd never find it."),
      ])
v.goto("truth_done", 60000, 61500, v.st("leave", 73000))
v.seg(63000, "You tell her you were home that night. She looks away.", "flat,rose-left,cole-right", bg="#241a18", lines=[
    (63300, "rose", "sh_jaw", "You're lying. You always touch your jaw when you lie."),
])
v.goto("lie_done", 69000, 70500, "leave")
v.seg(71000, "(silence)", "flat", bg="#1a1410")
v.seg(73000, "Jack carries Bill down to the car. Rose writes an address on your hand.", "flat,rose-left,cole-right,door", lines=[
    (73300, "rose", "sh_sal", "Old Sal at the Blue Lantern knew Victor's crew. Start there."),
    (77900, "cole", "sh_go", "Then that's where I go."),
])
v.goto("to_downtown", 81000, 82500, "0", video="zdk_downtown_o", mech="goto into the next video")

# ---------------------------------------------------------------------------
# 6. Downtown: the ambush at the Blue Lantern.
v = video("zdk_downtown_o", "downtown", 82000, bg="#1a1028", fg="#ffd6f0")
v.music("m0", 500, "street_pulse", True)
v.title("title_downtown", "Chapter 5\\nDowntown")
v.seg(0, "Downtown, 5 a.m. The Blue Lantern.", "street,neon,sal-left,cole-right", lines=[
    (2200, "sal", "dt_come", "Cole Marek. They said you'd come."),
    (4800, "cole", "dt_who", "Who said?"),
    (6300, "sal", "dt_behind", "The men behind you."),
])
v.control("ctl_fight", 9000, 38500, "fight_downtown")
v.seg(9000, "Three men with bats step out of the alley.", "alley,thug-left,thug-center,thug-right", lines=[
    (9300, "thug", "dt_hello", "Nothing personal, projectionist."),
])
v.hint("hint_block", 10500, "hint_defend_bat", "The first one swings: press DEFEND")
v.action("act_block", 11000, 14500, v.st("block_ok", 19000), control="defend")
v.seg(14500, "The bat catches your head.", "alley,cole-down", bg="#3a1010")
v.gameover("go_block", 17800, 19000)
v.seg(19000, "You block the bat.", "alley,thug-center,cole-right")
v.hint("hint_punch", 19500, "hint_punch_back", "Now hit back: press PUNCH")
v.action("act_punch", 20000, 23500, v.st("punch_ok", 28000), control="punch")
v.seg(23500, "He shrugs off your hesitation and knocks you down.", "alley,cole-down", bg="#3a1010")
v.gameover("go_punch", 26800, 28000)
v.seg(28000, "The second man rushes in low.", "alley,thug-left,cole-right")
v.hint("hint_kick", 28500, "hint_kick_away", "Press KICK to drive him away")
v.action("act_kick", 29000, 32500, v.st("kick_ok", 37000), control="kick")
v.seg(32500, "He tackles you into the bins.", "alley,cole-down", bg="#3a1010")
v.gameover("go_kick", 35800, 37000)
v.seg(37000, "The biggest one grabs your throat and squeezes. Your strength drains.",
      "alley,thug-center,cole-center", bg="#2a1030", lines=[
          (37300, "thug", "dt_squeeze", "Go to sleep."),
      ])
v.checkpoint("strangled", 37100)
v.control("ctl_finish", 38500, 46500, "fight_downtown_finish")
v.energy("en_throat", 39500, 46000, -3)
v.hint("hint_fist", 39500, "hint_meteor_fist", "One METEOR FIST, now!")
v.action("act_meteorfist", 40000, 45500, v.st("fist_ok", 51000), control="meteorfist")
v.seg(45500, "Everything goes dark.", "alley", bg="#000000")
v.gameover("go_throat", 48800, 50000)
v.seg(51000, "", "street,neon,sal-left,cole-right", lines=[
    (51300, "sal", "dt_reel", "Whoever wants you dead pays well. Victor's reel never burned, kid."),
    (55400, "sal", "dt_jasmine", "Jasmine took it to the villa."),
    (57800, "cole", "dt_widow", "Jasmine Lane? His widow?"),
])
v.evidence("ev_sal", 55500, 58500)
v.seg(60000, "Sirens. Police cars at both ends of the street.", "street,fire-escape,police-lights", bg="#1a1030", lines=[
    (60300, "sal", "dt_up", "Police! Up the fire escape!"),
])
v.hint("hint_up", 61000, "hint_climb_up", "Push UP to climb the fire escape", file="zdk_hint_joy_up")
v.action("act_up", 62000, 66000, v.st("up_ok", 71000), joystick="up")
v.seg(66000, "A hand lands on your shoulder: Detective Ward.", "street,ward-right,cole-center", bg="#3a1010", lines=[
    (66300, "ward", "dt_gotyou", "Cole Marek. You're under arrest."),
])
v.gameover("go_up", 69800, 71000)
v.seg(71000, "You scramble up the fire escape onto the roofs.", "fire-escape,cole-up", lines=[
    (71300, "cole", "dt_roofs", "Roofs. Of course. Always roofs."),
])
v.goto("to_rooftops", 74500, 76000, "0", video="zdk_rooftops_o", mech="goto into the next video")
v.seg(77000, "(end of reel)", "", bg="#000000")

# ---------------------------------------------------------------------------
# 7. Rooftops: Ward gives chase.
v = video("zdk_rooftops_o", "rooftops", 72000, bg="#2a2a3a", fg="#f0f0ff")
v.music("m0", 500, "chase", True)
v.title("title_rooftops", "Chapter 6\\nRooftops")
v.seg(0, "Rooftops at dawn. Ward follows.", "roofs,ward-left,cole-right", lines=[
    (2200, "ward", "rf_stop", "Marek! Stop! You're making this worse!"),
])
v.control("ctl_parkour", 7000, 41500, "parkour")
v.seg(7000, "A gap between two buildings.", "roofs,gap,ladder-right,cole-right")
v.hint("hint_gap", 7500, "hint_jump_gap", "Press JUMP, or push UP and RIGHT for the fire ladder")
v.action("act_gap", 8000, 11500, v.st("gap_ok", 16000), control="jump")
v.action("act_ladder", 8000, 11500, v.st("ladder", 55000), control="up_right",
         mech="direction up_right (the fire ladder detour)")
v.seg(11500, "You hesitate at the edge. Ward tackles you.", "roofs,ward-center,cole-down", bg="#3a1010")
v.gameover("go_gap", 14800, 16000)
v.seg(16000, "You make it, but slide down the slick tiles.", "roof-tiles,gutter,cole-down")
v.hint("hint_gutter", 16500, "hint_grab_gutter", "Press GRAB to catch the gutter")
v.action("act_gutter", 17000, 20500, v.st("gutter_ok", 25000), control="grab")
v.seg(20500, "You slide off the roof.", "roof-tiles,fall", bg="#3a1010")
v.gameover("go_gutter", 23800, 25000)
v.seg(25000, "A narrow pipe bridges the alley.", "pipe,alley,cole-center", lines=[
    (25300, "cole", "rf_pipe", "Don't look down. Don't look down."),
])
v.checkpoint("pipe_start", 25100)
v.hint("hint_balance", 26000, "hint_keep_balance", "Keep your balance: LEFT, RIGHT, LEFT...", file="zdk_hint_joy_move")
v.action("mv_pipe", 28000, 32000, "-1", control="move", mech="move gesture (failure ends the game)")
v.seg(32000, "You cross. Below, a balcony.", "balcony,cole-up")
v.hint("hint_land", 32500, "hint_land_balcony", "Press LAND to drop onto the balcony")
v.action("act_land", 33000, 36500, v.st("land_ok", 41000), control="land")
v.seg(36500, "You land badly. Ward is on you.", "balcony,ward-right,cole-down", bg="#3a1010")
v.gameover("go_land", 39800, 41000)
v.seg(41000, "You land softly on the balcony and slip into a stairwell. Your phone buzzes.", "stairwell,phone", lines=[
    (41300, "cole", "rf_lost", "Lost her. For now."),
])
v.message("ward_warn", "detective", 43000, 49000,
          "You're good on roofs. But Jack Devlin is better with a rifle.\\nHe is not who you think.",
          "What do you know about Jack?", "He worked for Victor Lane. Cash jobs. Ask yourself who paid him tonight.",
          "Why warn me?", "Because the file on you is too neat. I hate neat.",
          mech="phone message from detective (tapped, replies resume)")
v.goto("to_hill", 51500, 53000, "0", video="zdk_hill_o", mech="goto into the next video")
v.seg(54000, "(between scenes)", "", bg="#000000")
v.seg(55000, "You leap onto a rusty fire ladder. Ward is below.",
      "building,ladder-right,cole-right,detective-left", bg="#24283a")
v.control("ctl_ladder", 55000, 61000, "parkour")
v.hint("hint_ladder", 55500, "hint_up_left", "Push UP and LEFT together to swing back onto the roof", file="zdk_hint_joy_up",
       mech="hint with a fixed panel and a text")
v.action("act_swing", 56500, 60500, "gap_ok", control="up_left", condition="ladder",
         condition_goto=v.st("ladder_ok", 66000), mech="direction up_left (with a condition)")
v.seg(60500, "The rungs snap. You crash onto a balcony.",
      "balcony,cole-down", bg="#3a1010")
v.energy("en_drop", 60600, 61400, -100, mech="energy window emptying the meter (-100)")
v.energy("en_spent", 62000, 63600, 0, mech="energy window that only checks an empty meter (0)")
v.gameover("go_ladder", 64000, 65000)
v.seg(66000, "You swing back, a step ahead of Ward.", "roofs,cole-center,detective-far-left")
v.goto("ladder_done", 69000, 70000, "gap_ok")
v.seg(70500, "(end of reel)", "", bg="#000000")

# ---------------------------------------------------------------------------
# 8. The hill above the villa.
v = video("zdk_hill_o", "the_hill", 82000, bg="#0e1626", fg="#cfe0ff")
v.music("m0", 500, "night_wind", True)
v.title("title_the_hill", "Chapter 7\\nThe Hill")
v.seg(0, "A hill above Villa Jasmine.", "hill,observatory,villa-far", lines=[
    (2200, "cole", "hl_villa", "The villa. Let's see who's home."),
])
v.control("ctl_scope", 6000, 31500, "telescope")
v.seg(6000, "Through the telescope: the villa gate.", "telescope-circle,villa-gate", bg="#08101c")
v.hint("hint_pan", 6500, "hint_pan_left", "Push LEFT to pan the telescope toward the garage")
v.action("act_pan", 7000, 11000, v.st("garage", 18000), joystick="left")
v.seg(11000, "You see only hedges and a sleeping gardener's hut.", "telescope-circle,hedges", bg="#08101c")
v.goto("no_garage", 14500, 15500, v.st("hill_on", 32000), mech="goto (evidence missed)")
v.seg(16000, "(between scenes)", "", bg="#000000")
v.seg(18000, "In the garage: Jack's van, washed clean, beside a black sedan.", "telescope-circle,van,sedan", bg="#08101c", lines=[
    (18300, "cole", "hl_jack", "Jack's van. What is he doing here?"),
])
v.evidence("ev_garage", 19000, 22000)
v.goto("garage_done", 28000, 29500, "hill_on")
v.seg(32000, "You step back from the telescope. Your phone lights up.", "hill,observatory,phone")
v.message("jas_help", "jasmine", 33000, 39000,
          "This is Jasmine Lane. Sal says you are coming.\\nThey watch the gate. Come down by the cliff; the garden is blind from above.",
          "Why help me?", "Because I know you didn't kill Victor. And I'm scared.",
          "Is Jack with you?", "Jack? He came at midnight. He says he works for the police now.",
          mech="phone message from jasmine (tapped, replies resume)")
v.message("bill_clinic", "bill", 43000, 49000,
          "Cole, it's Bill, from the clinic phone.\\nJack never called the clinic. He dumped me at the door and drove off fast.",
          "Rest, Bill. I'll handle it.", "Watch your back, kid.",
          "I saw his van at the villa.", "Then he's in it up to his neck. Don't trust him.",
          auto=True, condition="garage",
          mech="phone message from bill (automatic, condition on a seen stamp)")
v.message("jack_where", "jack", 51000, 56000,
          "Where are you? Rose is worried sick. Tell me where and I'll pick you up.",
          "On the hill above the villa.", "Stay there. Ten minutes.",
          "Somewhere safe.", "Suit yourself, hero.",
          left_goto=v.st("ambush", 68000),
          mech="phone message from jack (tapped, one reply jumps, one resumes)")
v.seg(57000, "Headlights climb the hill road. Men with torches. The cliff is the only way.", "hill,headlights,cole-center", lines=[
    (57300, "cole", "hl_found", "They found me. The cliff, then."),
])
v.goto("to_cliff", 62000, 63500, "0", video="zdk_cliff_o", condition="garage", condition_goto="knowing",
       mech="goto into the next video (condition carries the sighting)")
v.seg(65000, "(between scenes)", "", bg="#000000")
v.seg(68000, "Two cars race up the hill minutes after your reply. Jack knew exactly where to send them.", "hill,cars,headlights", bg="#2a1010", lines=[
    (68300, "cole", "hl_traitor", "Jack. It was you."),
])
v.goto("to_cliff2", 72000, 73500, "0", video="zdk_cliff_o", condition="garage", condition_goto="knowing",
       mech="goto into the next video (condition carries the sighting)")
v.seg(75000, "(end of reel)", "", bg="#000000")

# ---------------------------------------------------------------------------
# 9. The cliff: a jump with a stuck parachute.
v = video("zdk_cliff_o", "the_cliff", 50000, bg="#0a1a2a", fg="#e0f0ff")
v.st("knowing", 40)
v.music("m0", 500, "freefall", True)
v.title("title_the_cliff", "Chapter 8\\nThe Cliff")
v.seg(0, "The cliff above the villa.", "cliff,shed,parachute-pack", lines=[
    (2200, "cole", "cl_here", "Here goes nothing."),
])
v.control("ctl_chute", 5500, 38000, "parachute")
v.seg(6000, "You jump. The chute is stuck!", "sky,falling,dial", bg="#0a2a4a", lines=[
    (6300, "cole", "cl_stuck", "It's stuck! Come on!"),
])
v.hint("hint_dial", 6500, "hint_turn_dial", "Turn the release dial all the way round, then let go")
v.action("act_chute", 7000, 13000, v.st("chute_ok", 19000), control="open_parachute",
         mech="radial slider (open_parachute)")
v.seg(13000, "The ground rushes up.", "sky,ground", bg="#3a1010")
v.gameover("go_chute", 16800, 18000)
v.seg(19000, "The canopy snaps open. You drift over the villa garden.", "sky,canopy,villa-below", lines=[
    (19300, "cole", "cl_easy", "Easy... easy..."),
])
v.hint("hint_lawn", 21500, "hint_land_lawn", "Press LAND on the lawn, not on the roof")
v.action("act_lawn", 22000, 26000, v.st("land_ok", 31000), control="land")
v.seg(26000, "You slam into the roof tiles and roll off the edge.", "roof,cole-down", bg="#3a1010")
v.gameover("go_lawn", 29800, 31000)
v.seg(31000, "You land in the villa garden.", "garden,pool,cole-center", lines=[
    (31300, "cole", "cl_in", "I'm in."),
])
v.checkpoint("garden", 32000)
v.goto("to_pool", 36000, 37500, "0", video="zdk_villa_pool_o", condition="knowing", condition_goto="knowing",
       mech="goto into the next video (condition carries the sighting)")
v.seg(40000, "(end of reel)", "", bg="#000000")

# ---------------------------------------------------------------------------
# 10. The pool at Villa Jasmine.
v = video("zdk_villa_pool_o", "the_pool", 80000, bg="#06283a", fg="#d0f4ff")
halves(v)
v.st("knowing", 40)
v.music("m0", 500, "tension_loop", True)
v.title("title_the_pool", "Chapter 9\\nThe Pool")
v.seg(0, "Villa Jasmine. A guard, a dog.", "pool,guard-right,dog", lines=[
    (2200, "cole", "pl_water", "Into the water. Now."),
])
v.control("ctl_pool", 6000, 27500, "pool")
v.seg(6000, "", "pool,cole-edge,dog")
v.hint("hint_dive", 6500, "hint_dive_down", "Push DOWN to dive before the dog turns")
v.action("act_dive", 7000, 11000, v.st("under", 16000), joystick="down")
v.seg(11000, "The dog barks. The guard's torch finds you.", "pool,guard-right,torch", bg="#3a1010")
v.gameover("go_dive", 14800, 16000)
v.seg(16000, "Underwater. The guard stops at the edge.", "underwater,grate,guard-above", bg="#041c2c")
v.hint("hint_grate", 16500, "hint_grab_grate", "Press GRAB to hold the drain grate and stay down")
v.action("act_grate", 17000, 21000, v.st("guard_gone", 26000), control="grab")
v.seg(21000, "You float up, gasping, right at the guard's feet.", "pool,guard-right", bg="#3a1010")
v.gameover("go_grate", 24800, 26000)
v.checkpoint("pool_house", 26100)
v.seg(26000, "",
      "pool-house,jasmine-left,cole-right", lines=[
          (26300, "jasmine", "pl_came", "Cole Marek. You came."),
          (28400, "jasmine", "pl_safe", "The reel is in my safe. But Jack says the police want it burned."),
      ])
v.seg(33000, "", "pool-house,jasmine-left,cole-right")
v.hint("hint_choose", 33600, "hint_click_half", "Click the left or the right half of the picture")
v.hint("hint_proof", 33500, "hint_van_proof", "You saw Jack's van in her garage: tell her", condition="knowing", y=-430,
       mech="floating hint with a condition")
v.button("ch_tell", 34000, 40000, "left_half", v.st("jas_doubt", 42000), "btn_tell_jack",
         "Tell her Jack is behind it", karma=-5, condition="knowing", condition_goto=v.st("jas_believes", 52000),
         mech="choice button with a condition (with karma)")
v.button("ch_demand", 34000, 40000, "right_half", v.st("jas_refuses", 62000), "btn_demand_reel",
         "Demand the reel", karma=10)
v.seg(40000, "(silence)", "pool-house", bg="#041c2c")
v.seg(42000, "She shakes her head.", "pool-house,jasmine-left", lines=[
    (42300, "jasmine", "pl_doubt", "Jack is the police's man now. I can't. Go, before they see you."),
])
v.goto("doubt_done", 48000, 49500, "0", video="zdk_terrace_o", mech="goto into the next video")
v.seg(52000, "She goes pale. 'The black sedan... Jack's.' She opens the safe and hands you a film can.",
      "pool-house,jasmine-left,film-can", bg="#10304a", lines=[
          (52300, "jasmine", "pl_believe", "Then take it. Take the reel, and end this."),
      ])
v.evidence("ev_reel", 53500, 56500)
v.goto("believe_done", 58000, 59500, "with_reel", video="zdk_terrace_o",
       mech="goto into the next video (carrying the reel)")
v.seg(62000, "She steps back.", "pool-house,jasmine-left", bg="#2a1a1a", lines=[
    (62300, "jasmine", "pl_refuse", "You sound like them. Guard! Guard!"),
])
v.goto("refuse_done", 67000, 68500, "0", video="zdk_terrace_o", mech="goto into the next video")
v.seg(70000, "(end of reel)", "", bg="#000000")

# ---------------------------------------------------------------------------
# 11. The terrace fight.
v = video("zdk_terrace_o", "the_terrace", 80000, bg="#2a1a10", fg="#ffe8c8")
v.st("with_reel", 40)
v.music("m0", 500, "fight_drums", True)
v.title("title_the_terrace", "Chapter 10\\nThe Terrace")
v.seg(0, "The terrace. Jack's men wait.", "terrace,thug-left,thug-right,sea", lines=[
    (2200, "thug", "tr_boss", "The boss said you'd come. Nothing personal."),
])
v.control("ctl_terrace", 6000, 44500, "fight_terrace")
v.seg(6000, "He swings.", "terrace,thug-center,cole-right")
v.hint("hint_combo", 6500, "hint_combo_keys", "PUNCH then KICK to floor him, KICK alone to shove him, or DEFEND to duck")
v.combo("cb_terrace", 8000, 13000, "punch,kick", v.st("combo_big", 18000))
v.combo("cb_terrace", 8000, 13000, "kick", v.st("combo_small", 26000))
v.combo("cb_terrace", 8000, 13000, "defend", v.st("duck", 53000), condition="with_reel",
        condition_goto="duck_hit", mech="combo of 1 button (with a condition)")
v.seg(13000, "He knocks you against the railing. The sea is far below.", "terrace,railing,cole-down", bg="#3a1010")
v.gameover("go_combo", 16800, 18000)
v.seg(18000, "Punch, kick! He flies over a sun lounger and stays down.", "terrace,lounger,thug-down")
v.goto("big_done", 23000, 24000, v.st("terrace_on", 34000))
v.seg(26000, "Your kick sends him staggering into the pool.", "terrace,pool,thug-down")
v.goto("small_done", 31000, 32000, "terrace_on")
v.seg(34000, "The second man swings a chair at your head.", "terrace,thug-left,chair")
v.checkpoint("second_man", 34100)
v.hint("hint_chair", 34600, "hint_defend_chair", "Press DEFEND to block the chair")
v.action("act_chair", 35000, 38500, v.st("chair_ok", 43000), control="defend")
v.seg(38500, "The chair shatters on your skull.", "terrace,cole-down", bg="#3a1010")
v.gameover("go_chair", 41800, 43000)
v.seg(43000, "You block the chair. The screening-room doors stand open.", "terrace,doors-open,cole-center", lines=[
    (43300, "cole", "tr_over", "Jack! It's over!"),
])
v.checkpoint("doors", 44000)
v.goto("to_showdown", 49000, 50500, "arrive_empty", video="zdk_showdown_o", condition="with_reel",
       condition_goto="arrive_reel", mech="goto into the next video (condition carries the reel)")
v.seg(52000, "(between scenes)", "", bg="#000000")
v.seg(53000, "You duck under the swing. He spins round for another go.",
      "terrace,thug-center,cole-right")
v.control_between("ctl_duck", "duck", "go_duck_a", "fight_terrace")
v.combo("cb_duck", 54500, 58500, "punch,kick", v.st("duck_hit", 63000))
# The recorder judges an empty sequence just before its window ends: this window closes earlier,
# so doing nothing is a miss.
v.hint("hint_anyhit", 54000, "hint_any_button", "Hit him with ANY button, now!")
v.action("act_anyhit", 54500, 57500, "duck_hit", control="combo", mech="action combo (any combo the player presses)")
v.seg(58500, "Too slow. He throws you against the railing.", "terrace,railing,cole-down", bg="#3a1010")
v.gameover("go_duck", 61800, 63000)
v.seg(63000, "Your blows land. He reels back toward the railing and the bar...", "terrace,thug-center,bar")
v.goto("duck_fall", 64500, 65500, f"{v.st('duck_rail', 66000)},{v.st('duck_bar', 71000)}", random="1",
       mech="goto with random=1 (two candidates)")
v.seg(66000, "He tumbles over the railing into the bushes below.", "terrace,railing,thug-down")
v.goto("rail_done", 69000, 70000, "terrace_on")
v.seg(71000, "He crashes through the bar. Glass everywhere.", "terrace,bottle,thug-down")
v.goto("bar_done", 74000, 75000, "terrace_on")
v.seg(76000, "(end of reel)", "", bg="#000000")

# ---------------------------------------------------------------------------
# 12. The showdown in the screening room; the four endings split here.
v = video("zdk_showdown_o", "the_reel", 160000, bg="#1a0a0a", fg="#ffe0d0")
halves(v)
v.area("centre_area", 560, 300, 800, 480)
v.area("skip_area", 1600, 940, 320, 140)
v.st("arrive_reel", 40)
v.st("arrive_empty", 40)
v.music("m0", 500, "finale", True)
v.title("title_the_reel", "Chapter 11\\nThe Reel")
v.seg(0, "The screening room. Jack holds Rose.", "screen,jack-right,rose-right,cole-left", lines=[
    (2200, "jack", "sd_cell", "Hello, Cole. You should have stayed in your cell."),
    (5600, "rose", "sd_killed", "Cole, he killed Victor! He told me!"),
    (8800, "jack", "sd_drop", "Lower the gun. Now."),
])
v.control("ctl_noshot", 10000, 21000, "shoot_inactive")
v.seg(10000, "You aim at Jack, but Rose is in the way. You cannot shoot.",
      "screen,jack-right,rose-right,crosshair", bg="#200c0c")
v.hint("hint_lower", 11400, "hint_click_panel_gun", "Click the panel to lower your gun")
v.button("dlg_lower", 11500, 18000, "centre_area", v.st("lowered", 22000), "dlg_lower_gun",
         "Lower your gun", karma=0, bg="dialog_3.png")
v.seg(18000, "Jack loses patience. He fires.", "screen,jack-right,muzzle-flash", bg="#3a1010")
v.gameover("go_lower", 20800, 22000)
v.seg(22000, "You lower the gun. Jack swings his pistol toward you. Rose bites his hand and breaks free!",
      "screen,jack-center,target-right,rose-left", lines=[
          (22300, "rose", "sd_now", "Now, Cole!"),
      ])
v.checkpoint("gun_lowered", 22100)
v.control("ctl_shoot", 23000, 33500, "shoot")
v.hint("hint_aim", 23500, "hint_aim_hand", "SHOOT the pistol in his raised hand, right of centre (aim with the mouse, then click or S)")
v.action("act_disarm", 24000, 31000, v.st("disarm", 36000), control="shoot", x=1401, y=540,
         condition_goto=v.st("wound", 48000), mech="aim and shoot (normal and conditional hit)")
v.seg(31000, "Jack fires first. Darkness.", "screen,muzzle-flash", bg="#3a1010")
v.gameover("go_aim", 33800, 35000)
v.seg(36000, "Your shot knocks the pistol out of Jack's hand. He runs for the projector booth.", "screen,jack-running,pistol-down", lines=[
    (36300, "jack", "sd_hand", "My hand! You'll pay for that!"),
])
v.goto("disarm_done", 44000, 45000, v.st("flare", 60000))
v.seg(48000, "Your shot grazes Jack's shoulder. He staggers into the projector booth, snarling.", "screen,jack-running,blood", lines=[
    (48300, "jack", "sd_shoulder", "Close, Cole. Not close enough."),
])
v.goto("wound_done", 56000, 57000, "flare")
v.seg(60000, "Jack kills the lights and grabs a rifle.",
      "dark-room,rifle-glint", bg="#050505", lines=[
          (60300, "jack", "sd_dark", "Let's play in the dark."),
      ])
v.control("ctl_flare", 61000, 69500, "shoot_finish")
v.hint("hint_flare", 61500, "hint_fire_flare", "Fire the METEOR flare to light the room!")
v.action("act_flare", 62000, 66000, v.st("lit", 72000), control="meteor_bullet")
v.seg(66000, "In the dark, Jack's rifle flashes.", "dark-room,muzzle-flash", bg="#3a1010")
v.gameover("go_flare", 69800, 71000)
v.seg(72000, "Red flare light floods the room. Jack is blinded. Detective Ward bursts in.", "red-room,jack-center,ward-left", bg="#5a1010", lines=[
    (72300, "ward", "sd_police", "Police! Drop it, Devlin!"),
    (75000, "jack", "sd_proof", "Ward. You've got no proof of anything."),
])
v.checkpoint("flare_lit", 72100)
v.goto("proof_check", 79000, 80500, v.st("choice_empty", 120000), condition="arrive_reel",
       condition_goto=v.st("choice_reel", 84000), mech="goto with a condition (the reel decides)")
v.seg(82000, "(silence)", "red-room", bg="#2a0808")
v.seg(84000, "You hold up the night reel.",
      "red-room,film-can,ward-left,rose-right", lines=[
          (84300, "ward", "sd_show", "If that is what I think it is, show me."),
      ])
v.hint("hint_choose_reel", 87600, "hint_click_half", "Click the left or the right half of the picture")
v.button("end_screen_l", 88000, 95000, "left_half", v.st("end_villa", 100000), "btn_screen_reel",
         "Screen the reel", karma=-10)
v.button("end_rose_r", 88000, 95000, "right_half", v.st("end_rose", 110000), "btn_take_rose",
         "Take Rose and disappear", karma=5)
v.seg(100000, "The projector rolls. On screen: Jack and Victor, that night.", "screen-lit,projector,ward-left", lines=[
    (100300, "ward", "sd_roll", "Roll it."),
])
# A skip takes its target's time from this video's table and its video from the element.
v.st("villa_jasmine_end", 1000)
v.skip("skip_screening", 101000, 105500, "villa_jasmine_end", video="zdk_end_o", karma=-2,
       mech="skip offer into another video (with karma)")
v.goto("to_end_villa", 106000, 107500, "villa_jasmine_end", video="zdk_end_o", mech="goto into the end video (ending 1)")
v.seg(110000, "While Ward cuffs Jack, you and Rose slip out to the car.", "corridor,rose-left,cole-right", lines=[
    (110300, "rose", "sd_go", "Go. Don't look back."),
])
v.goto("to_end_rose", 116000, 117500, "rose_end", video="zdk_end_o", mech="goto into the end video (ending 4)")
v.seg(120000, "You have no proof. Ward's gun turns toward you too.",
      "red-room,ward-left,jack-down,window-right", lines=[
          (120300, "ward", "sd_nowalk", "Marek, I can't let you walk. Not without proof."),
      ])
v.hint("hint_choose_end", 123600, "hint_click_half", "Click the left or the right half of the picture")
v.button("end_prison_l", 124000, 131000, "left_half", v.st("end_prison", 136000), "btn_surrender",
         "Surrender to Ward", karma=-5)
v.button("end_beach_r", 124000, 131000, "right_half", v.st("end_beach", 146000), "btn_run_sea",
         "Run for the sea", karma=5)
v.seg(136000, "You kneel and lace your hands behind your head.", "red-room,ward-left,cole-kneeling", lines=[
    (136300, "cole", "sd_kneel", "Fine. Do it properly this time."),
])
v.goto("to_end_prison", 142000, 143500, "prison_end", video="zdk_end_o", mech="goto into the end video (ending 3)")
v.seg(146000, "You crash through the window and run down to the dark beach.", "window-broken,beach,cole-running", lines=[
    (146300, "ward", "sd_stop", "Marek! Stop!"),
])
v.goto("to_end_beach", 152000, 153500, "beach_alone_end", video="zdk_end_o", mech="goto into the end video (ending 2)")
v.seg(155000, "(end of reel)", "", bg="#000000")

# ---------------------------------------------------------------------------
# 13. The end: four epilogues, then the cast from 125.24 s.
v = video("zdk_end_o", "epilogue", 218000, bg="#101010", fg="#f0f0f0")
v.st("villa_jasmine_end", 1000)
v.st("beach_alone_end", 31000)
v.st("prison_end", 61000)
v.st("rose_end", 91000)
v.st("credits", 125200)
v.seg(0, "(the end)", "", bg="#000000")
v.music("m_villa", 1100, "epilogue", False)
v.seg(1000, "Villa Jasmine, one month later. The night reel plays on every news channel.", "villa,jasmine-left,cole-right,tv", bg="#1a2a1a", lines=[
    (2500, "jasmine", "ep_villa1", "Victor would have liked the ending."),
    (6000, "ward", "ep_villa2", "Conviction overturned. You're a free man, Marek."),
    (10500, "cole", "ep_villa3", "Free. It sounds strange out loud."),
])
v.goto("villa_credits", 25000, 26500, "credits", mech="goto to the cast")
v.seg(30000, "(the end)", "", bg="#000000")
v.music("m_beach", 31100, "epilogue", False)
v.seg(31000, "A beach far to the south. You are alone, with a new name.", "beach,cole-alone,sunset", bg="#2a1a10", lines=[
    (32500, "cole", "ep_beach1", "Rose, if you ever get this: I'm alive. Don't look for me."),
    (38500, "cole", "ep_beach2", "The sea doesn't ask questions. That's something."),
])
v.goto("beach_credits", 55000, 56500, "credits", mech="goto to the cast")
v.seg(60000, "(the end)", "", bg="#000000")
v.music("m_prison", 61100, "epilogue", False)
v.seg(61000, "Ironmoor Prison, cell block C. Again. Ward sits across the visiting table.", "visiting-room,ward-left,cole-right", bg="#1a1a24", lines=[
    (62500, "ward", "ep_prison1", "I found a witness, Marek. Give me a year."),
    (67000, "cole", "ep_prison2", "I've got nothing but time."),
])
v.goto("prison_credits", 85000, 86500, "credits", mech="goto to the cast")
v.seg(90000, "(the end)", "", bg="#000000")
v.music("m_rose", 91100, "epilogue", False)
v.seg(91000, "A small boat leaves the harbour at sunrise. Rose at the helm.", "boat,rose-left,cole-right,sunrise", bg="#2a2030", lines=[
    (92500, "rose", "ep_rose1", "So. Where to?"),
    (95000, "cole", "ep_rose2", "Anywhere nobody knows our name."),
])
v.goto("rose_credits", 115000, 116500, "credits", mech="goto to the cast")
v.seg(120000, "(the end)", "", bg="#000000")
v.music("m_credits", 125300, "credits_theme", True)
CAST = [
    "NIGHTREEL\\nan original interactive thriller\\nthe cast",
    "CAST\\nCole Marek - the projectionist\\nRose Marek - his sister, a nurse",
    "CAST\\nBill Okafor - his cellmate\\nJack Devlin - the driver",
    "CAST\\nJasmine Lane - the widow\\nDetective Hana Ward - the police\\nOld Sal - the barkeeper",
    "VOICES\\nevery line spoken by speech synthesis\\nno actors were harmed",
    "PICTURES, MUSIC AND SOUND\\ngenerated from the story sources\\nno footage was filmed",
    "STORY\\nwritten for this game\\nany resemblance to real persons is coincidental",
    "LOCATIONS\\nIronmoor Prison - the Palisade cinema - the Blue Lantern\\nthe observatory hill - Villa Jasmine",
    "Thank you for playing\\nNIGHTREEL\\nthe end",
]
# The cast scene shows the end screen 213.27 s into this video: every card, the last included,
# gets its full time before that, and "THE END" holds until then.
CARD_MS = 8500
t = 125000
for card in CAST:
    v.seg(t, card, "", bg="#000000", fg="#f0e0b0", card=True)
    t += CARD_MS
v.seg(t, "THE END", "credits", bg="#000000", fg="#f0e0b0", card=True)
END_SCREEN_MS = 213270
assert t + 5000 <= END_SCREEN_MS, "the cast cards run past the end screen"


# ---------------------------------------------------------------------------
# Splash and intro (played by the start scene).
SPLASH = {"durationMs": 4000, "caption": "NIGHTREEL"}
INTRO_SHOTS = [
    (0, "Villa Jasmine, three years ago. A gunshot in the screening room.", "villa,night", "#101018", [
        (800, "narrator", "intro_lane", "Three years ago, film producer Victor Lane was shot at Villa Jasmine.")]),
    (6500, "The projectionist, Cole Marek, is convicted of the murder.", "courtroom,cole-center", "#181818", [
        (7000, "narrator", "intro_convicted", "His projectionist, Cole Marek, was sentenced for the murder.")]),
    (12500, "A missing reel of film. Somebody wants it gone.", "film-can,darkness", "#200808", [
        (13000, "narrator", "intro_reel", "The reel that could clear him was never found. Tonight, somebody comes for him.")]),
]
INTRO = {"durationMs": 20000}


# ---------------------------------------------------------------------------
# Menu texts (video_id "menu").
def menu(key, value):
    MENU[key] = value


for k, val in [
    ("difficulty_easy", "Easy"), ("difficulty_medium", "Medium"), ("difficulty_hard", "Hard"),
    ("difficulty_insane", "Insane"), ("difficulty", "Difficulty"),
    ("menu_new_game", "New game"), ("menu_continue", "Continue"), ("menu_chapters", "Chapters"),
    ("menu_settings", "Settings"), ("menu_more", "More"), ("menu_exit", "Exit"), ("menu_back", "Back"),
    ("menu_start", "Start"), ("menu_language", "Language"), ("menu_choose_language", "Choose your language"),
    ("menu_new_game_confirm", "Start a new game? Your saved progress will be lost."),
    ("menu_yes", "Yes"), ("menu_no", "No"), ("menu_loading", "Loading"), ("menu_tap_to_start", "Tap to start"),
    ("pause_title", "Paused"), ("pause_resume", "Resume"), ("pause_main_menu", "Main menu"),
    ("pause_restart_checkpoint", "Restart from checkpoint"),
    ("settings_sfx", "Sound effects"), ("settings_music", "Music"), ("settings_vibration", "Vibration"), ("settings_fullscreen", "Full screen"),
    ("settings_hints", "Hints"), ("settings_on", "On"), ("settings_off", "Off"),
    ("settings_controls", "Controls"), ("settings_sensitivity", "Aim sensitivity"),
    ("settings_reset", "Reset all progress"),
    ("settings_reset_confirm", "Delete all progress, settings and unlocked chapters?"),
    ("controls_up", "Up"), ("controls_down", "Down"), ("controls_left", "Left"), ("controls_right", "Right"),
    ("controls_first", "Action 1"), ("controls_second", "Action 2"), ("controls_third", "Action 3"),
    ("controls_press_key", "Press a key"), ("controls_default", "Default keys"),
    ("gameover_title", "Game over"), ("gameover_continue", "Continue from the last checkpoint"),
    ("gameover_hint", "Watch the hint icons: they show what to press."),
    ("continue_title", "Your story so far"), ("continue_karma", "Karma"), ("continue_deaths", "Deaths"),
    ("continue_evidence", "Evidence"), ("continue_completed", "Completed"),
    ("ending_title", "The end"), ("ending_karma", "Karma"), ("ending_deaths", "Deaths"),
    ("ending_evidence", "Evidence found"), ("ending_cast", "Watch the cast"), ("ending_main_menu", "Main menu"),
    ("ending_locked", "Ending not reached yet"),
    ("evidence_found", "Evidence found"), ("checkpoint_saved", "Checkpoint"), ("skip", "Skip"),
    ("phone_new_message", "New message"), ("phone_tap_to_open", "Tap to open"),
    ("phone_tap_to_close", "Tap to close"), ("phone_typing", "typing..."),
    ("karma_title", "Karma"), ("chapter_locked", "Locked"), ("chapter_play", "Play"),
    ("more_contact", "Contact us"), ("more_support", "Support us"), ("more_games", "More games"),
    ("more_website", "Website"), ("more_credits", "Credits"),
    ("lights_out", "Lights Out"), ("the_wall", "The Wall"), ("the_van", "The Van"),
    ("the_tunnel", "The Tunnel"), ("safehouse", "Safehouse"), ("downtown", "Downtown"),
    ("rooftops", "Rooftops"), ("the_hill", "The Hill"), ("the_cliff", "The Cliff"),
    ("the_pool", "The Pool"), ("the_terrace", "The Terrace"), ("the_reel", "The Reel"),
    ("epilogue", "Epilogue"),
    ("villa_jasmine_end", "The Truth on Screen"), ("beach_alone_end", "Alone by the Sea"),
    ("prison_end", "Back in the Cell"), ("rose_end", "Rose and the Open Sea"),
]:
    menu(k, val)

# Interface texts the game builds in code: notices, banners, the loading screen's problem panel,
# the phone's sender names and the key-binding refusal. "{0}", "{1}" are filled in by the game.
for k, val in [
    ("menu_keep_game", "Keep my game"),
    ("sender_rose", "Rose"), ("sender_bill", "Bill"), ("sender_jack", "Jack"), ("sender_jasmine", "Jasmine"),
    ("sender_detective", "Detective Ward"),
    ("notice_retry", "Retry"), ("notice_menu", "Menu"), ("notice_quit", "Quit"),
    ("video_cannot_play", "This video cannot be played"),
    ("video_retry_checkpoint", "Retry plays on from the last checkpoint."),
    ("video_retry_open", "Retry tries to open it again."),
    ("video_way_menu", "Menu goes back to the main menu."), ("video_way_quit", "Quit closes the game."),
    ("video_progress_kept", "Your saved progress is kept."),
    ("store_reset", "Saved progress could not be read and was reset."),
    ("store_reset_kept", "Saved progress could not be read and was reset. The old file is kept as {0}."),
    ("store_read_only", "Progress cannot be saved: the save file or its folder is read-only. You can play on; nothing new is kept."),
    ("store_disk_full", "The disk is full: your progress is kept in memory and saved as soon as there is room."),
    ("store_in_use", "Another copy of the game is using these saves: nothing is saved by this one."),
    ("store_memory_only", "Progress cannot be saved this time. You can play on."),
    ("store_memory_only_why", "Progress cannot be saved this time ({0}). You can play on."),
    ("store_room_again", "There is room on the disk again: your progress is saved."),
    ("install_stopped", "Installation stopped"), ("install_play_on", "Play on"),
    ("install_no_packs", "The game's packs cannot be found."),
    ("install_pack_damaged", "The pack {0} is damaged: {1} cannot be read ({2})."),
    ("install_pack_failed", "The pack {0} could not be installed: {1}."),
    ("install_why_disk_full", "the disk is full"), ("install_why_unknown", "unknown error"),
    ("install_disk_full", "The disk is full: there is no room for {0} ({1} MB). Free some space, then retry."),
    ("install_cannot_write", "{0} cannot be written: {1}"),
    ("install_waiting", "Waiting for a download: {0}."),
    ("install_without_sound", "The game can go on without music and sound effects."),
    ("controls_key_taken", "{0} is already used for {1}"),
]:
    menu(k, val)
