"""The world's entities as the level design places them: cells are level-local (cx, cy), y down; boxes are
inclusive cell rectangles (x0, y0, x1, y1)."""

SNIPER, PISTOL, UZI = "SniperRifle", "Pistol", "Uzi"

# (level, name, box, Has_Gun, Has_Sensor_Bomb), in chain order: each one's "Next" is the one after it.
# Every fight's checkpoint lies past the dialogue that introduces it, so a retry after a death replays no lines;
# the keeper's gate is the exception, because the keeper's trigger replays after every reload.
CHECKPOINTS = [
    ("Level_01", "CP_01_Start", (5, 11, 6, 12), False, False),
    ("Level_01", "CP_01_Cover", (17, 10, 17, 13), False, False),
    ("Level_01", "CP_01_Hall", (33, 14, 33, 20), False, False),
    ("Level_02", "CP_02_Gun", (5, 16, 5, 19), True, False),
    ("Level_02", "CP_02_Hall", (32, 14, 32, 25), True, False),
    ("Level_02", "CP_02_Exit", (40, 20, 40, 23), True, False),
    ("Level_03", "CP_03_Entry", (2, 20, 2, 23), True, False),
    ("Level_03", "CP_03_Tagged", (23, 27, 23, 29), True, True),
    ("Level_03", "CP_03_Shield", (33, 8, 33, 23), True, True),
    ("Level_04", "CP_04_Entry", (4, 14, 4, 17), True, True),
    ("Level_04", "CP_04_Exit", (39, 8, 39, 11), True, True),
    ("Level_05", "CP_05_Entry", (4, 8, 4, 11), True, True),
    ("Level_05", "CP_05_Range", (23, 8, 23, 11), True, True),
    ("Level_05", "CP_05_Exit", (41, 14, 41, 17), True, True),
    ("Level_06", "CP_06_Gate", (4, 11, 4, 20), True, True),
]

# (level, name, start box, End cell, StartIndex, EndIndex)
PALETTE_TRANSITIONS = [
    ("Level_01", "PT_01_02", (35, 16, 35, 19), (38, 17), 0, 1),
    ("Level_02", "PT_02_03", (42, 20, 42, 23), (46, 21), 1, 2),
    ("Level_03", "PT_03_04", (44, 14, 44, 17), (46, 15), 2, 3),
    ("Level_04", "PT_04_05", (41, 8, 41, 11), (42, 9), 3, 4),
    ("Level_05", "PT_05_06", (52, 14, 52, 17), (54, 15), 4, 5),
]

# (level, name, box, RequiredFlag, OnDialogueEndedEvent, DialogueDelaySeconds, Chinese lines, English lines)
DIALOGUE_TRIGGERS = [
    ("Level_01", "T_01_Opening", (4, 10, 8, 14), None, "TutorialBasicMovement", 1.0,
     ["她：醒醒……不，先别醒。你还在梦里。", "我：这是哪儿？", "她：跟着我的声音走。梦的尽头有个看守，过了它，你就能醒来。"],
     ["other|Wake up... no, not yet. You're still dreaming.", "self|Where am I?",
      "other|Follow my voice. At the end of this dream stands a keeper. Get past it and you can wake."]),
    # Both fire inside the tunnel, out of the guard's reach, so the cover lesson starts hidden.
    ("Level_01", "T_01_MoveDone", (12, 10, 13, 13), None, "TutorialBasicMovementDismiss", 0.0, [], []),
    ("Level_01", "T_01_Cover", (15, 10, 16, 13), None, None, 0.0,
     ["她：前面有守卫。别让它看见你。", "她：矮墙挡得住它的视线。贴着墙走，等它走远再过空档。"],
     ["other|There's a guard ahead. Don't let it see you.",
      "other|Low walls block its view. Keep behind them, and cross the gap when it walks away."]),
    # The flag zone and this box start at the door, so the dialogue opens in the entry corridor before its checkpoint.
    ("Level_02", "T_02_Gun", (0, 13, 13, 22), "CrawlerEnteredGunTutorialTrigger", "TutorialGunUnlock", 1.0,
     ["她：停下。灯下那团东西在动。", "我：我手里什么都没有。", "她：现在有了。光里的敌人打不伤，等它爬进暗处再开枪。"],
     ["other|Stop. That thing under the lamp is moving.", "self|I've got nothing in my hands.",
      "other|Now you do. Light protects them; shoot once it crawls into the dark."]),
    ("Level_02", "T_02_GunDismiss", (27, 16, 28, 19), None, "TutorialGunDismiss", 0.0, [], []),
    # Rows 14-19 only, so the hall's door opens it with the guard's patrol on screen.
    ("Level_02", "T_02_Light", (30, 14, 31, 19), None, None, 0.0,
     ["她：那个守卫走到灯下时，子弹伤不了它。", "她：等它回到暗处。子弹能穿过矮墙，它的视线不能。"],
     ["other|When that guard walks under the lamp, bullets can't hurt it.",
      "other|Wait until it's back in the dark. Bullets pass through low walls; its eyes don't."]),
    ("Level_03", "T_03_Collect", (12, 21, 14, 23), None, "TutorialSensorBombCollect", 0.0,
     ["她：地上那个是感应弹。站着别动，把它捡起来。"],
     ["other|That's a sensor bomb on the floor. Stand still and pick it up."]),
    ("Level_03", "T_03_Use", (9, 18, 17, 26), "SensorBombCollected", "TutorialSensorBombUse", 0.8,
     ["她：把它扔出去。它落在谁身上，就粘在谁身上。", "她：有人进了它的范围，它会报警，那人也更容易被打中。", "她：扔向墙后那个守卫试试。"],
     ["other|Throw it. It sticks to whoever it lands on.",
      "other|When someone is inside its range it rings, and they're easier to hit.",
      "other|Try the guard behind that wall."]),
    ("Level_03", "T_03_Yard", (24, 27, 25, 29), None, None, 0.0,
     ["她：扔出去的感应弹可以捡回来。你最多带三枚。"],
     ["other|You can pick thrown bombs back up. You carry three at most."]),
    # Across the hall's south end, which every way from the yard to CP_03_Shield crosses; the guard stands high
    # enough ahead that it opens above the portrait and the box, and low enough to be on screen.
    ("Level_03", "T_03_Shield", (23, 24, 33, 24), None, None, 0.0,
     ["她：前面那个拿着盾，正面打不穿。", "她：从北边绕到它侧面，或者先给它粘一枚感应弹。"],
     ["other|The next one carries a shield. You can't shoot through the front.",
      "other|Go round by the north gallery, or stick a sensor bomb on it first."]),
    # The entry lines open in the corridor, ahead of the entry checkpoints (here and in the barracks).
    ("Level_04", "T_04_Intro", (1, 14, 2, 17), None, None, 0.0,
     ["她：这片花园里的东西，在黑暗里一枪打不死。", "她：第一枪只会把它打倒。"],
     ["other|The things in this garden don't die to one shot in the dark.",
      "other|The first shot only knocks them down."]),
    ("Level_04", "T_04_Wounded", (5, 3, 28, 28), "ShadowCrawlerWounded", None, 0.3,
     ["她：看，它在往灯那边爬。", "她：在暗处补一枪。让它爬到灯下，它会重新站起来。"],
     ["other|Look, it's crawling toward a lamp.",
      "other|Finish it in the dark. If it reaches the light, it gets back up."]),
    ("Level_05", "T_05_Barracks", (1, 8, 2, 11), None, None, 0.0,
     ["她：这里的守卫更难缠：有的要两枪，有的会翻滚着还击。", "她：开完枪就换位置。"],
     ["other|The guards here are tougher: some take two shots, some roll away and shoot back.",
      "other|Fire, then move."]),
    ("Level_06", "T_06_Boss", (10, 13, 11, 18), None, "BossAttackStarted", 0.5,
     ["她：就是它，这场梦的看守。它不怕光。", "我：它在掩体之间跑。", "她：它跑的时候打不中。等它停下，打中它三次。"],
     ["other|That's it, the keeper of this dream. It doesn't fear the light.", "self|It runs between cover.",
      "other|You can't hit it while it runs. Wait until it stops, then hit it three times."]),
]

# (level, name, box, RequiredFlag)
CRAWLER_FLAG_TRIGGERS = [
    ("Level_02", "F_02", (0, 8, 25, 25), "CrawlerEnteredGunTutorialTrigger"),
]

# (level, name, cell, Has_Gun, Has_Sensor_Bomb)
PLAYER_STARTS = [
    ("Level_01", "Start", (6, 12), False, False),
]

# (level, name, cell)
SENSOR_BOMBS = [
    ("Level_03", "P_03a", (13, 22)),
    ("Level_03", "P_03b", (32, 28)),
    ("Level_05", "P_05", (21, 28)),
]

# (level, name, cell, size in px, Point or None): round lights leave Point empty, aimed lights set it.
LIGHTS = [
    ("Level_01", "L_01", (32, 8), 64, None),
    # The gun dialogue opens in the entry corridor, so the crawler and its lamp sit by the west pillar instead of the
    # design's (23, 9): about 15 tiles from the door, and on screen from anywhere a player stands when it opens.
    ("Level_02", "L_02a", (15, 11), 80, None),
    # The guard hall's patrol walks just behind the low wall, so it is on screen from the hall's door; its lamp
    # followed it down from (39, 5) and still lights the route's east end.
    ("Level_02", "L_02b", (39, 10), 80, None),
    ("Level_04", "L_04a", (9, 6), 80, None),
    ("Level_04", "L_04b", (25, 6), 80, None),
    ("Level_04", "L_04c", (17, 26), 80, None),
    ("Level_05", "L_05a", (14, 14), 64, None),
    ("Level_05", "L_05b", (7, 21), 64, None),
    # The design asks for 64 px here, but a 64 px lamp reaches 2.8 tiles and its aim point lies about 4.1 tiles
    # away; 96 px (4.2 tiles) lights both ends of the shadow crawler's route as the design intends.
    ("Level_05", "L_05c", (42, 11), 96, (43, 15)),
    ("Level_05", "L_05d", (49, 20), 96, (49, 16)),
    # The keeper and its spotlight stand six tiles nearer the gate than the design's (33, 15), so the keeper is on
    # screen from the gate while its dialogue points at it.
    ("Level_06", "L_06a", (30, 15), 96, (27, 15)),
    ("Level_06", "L_06b", (24, 3), 48, None),
    ("Level_06", "L_06c", (24, 28), 48, None),
]

# (level, name, box, text): notes are not localised, so both languages stand in one text.
NOTES = [
    ("Level_01", "N_01", (3, 8, 8, 9), "别怕黑。\nDon't fear the dark."),
    ("Level_02", "N_02", (20, 14, 25, 15), "裂墙一枪就碎\nCracked walls break when shot"),
]

# (level, name, kind, cell, EnemyWeapon, Patrol, Alert_Direction, extra fields)
ENEMIES = [
    ("Level_01", "E_01", "Enemy", (24, 8), SNIPER, [(24, 8), (32, 8)], [], {}),
    ("Level_02", "C_02", "TutorialCrawler", (15, 12), SNIPER, [], [(9, 17)], {}),
    ("Level_02", "E_02", "Enemy", (32, 12), SNIPER, [(32, 12), (39, 12)], [], {}),
    # A short beat behind the low wall, so the bomb's dialogue opens with the guard on screen and clear of the portrait.
    ("Level_03", "E_03a", "Enemy", (27, 17), SNIPER, [(27, 17), (27, 22)], [], {}),
    ("Level_03", "E_03b", "ShieldEnemy", (40, 17), SNIPER, [], [(37, 17)], {}),
    ("Level_04", "SC_04", "ShadowCrawler", (18, 15), SNIPER, [], [(8, 15), (18, 5)], {"Tutorial_Logic": True}),
    ("Level_04", "E_04", "Enemy", (32, 5), PISTOL, [(32, 5), (37, 5), (37, 18), (32, 18)], [], {}),
    ("Level_05", "H_05a", "HealthEnemy", (20, 4), SNIPER, [], [(7, 9), (20, 14)], {}),
    ("Level_05", "H_05b", "HealthEnemy", (7, 14), UZI, [(7, 14), (21, 14)], [], {}),
    ("Level_05", "Cr_05a", "Crawler", (9, 25), SNIPER, [], [(13, 18)], {}),
    ("Level_05", "Cr_05b", "Crawler", (18, 27), SNIPER, [], [], {}),
    ("Level_05", "D_05", "DodgeRollEnemy", (36, 8), SNIPER, [], [(25, 9)], {}),
    ("Level_05", "FL_05", "FlashlightEnemy", (26, 25), SNIPER, [(26, 25), (37, 25), (37, 18), (26, 18)], [], {}),
    ("Level_05", "SC_05", "ShadowCrawler", (43, 15), PISTOL, [(43, 15), (49, 15)], [], {"Tutorial_Logic": False}),
    ("Level_06", "B_06", "Boss", (27, 15), UZI, [], [],
     {"HidePoints": [(15, 5), (32, 5), (32, 26), (15, 26), (24, 15)]}),
    ("Level_06", "M_06a", "Enemy", (12, 3), PISTOL, [(12, 3), (36, 3)], [], {}),
    ("Level_06", "M_06b", "Enemy", (12, 28), PISTOL, [(12, 28), (36, 28)], [], {}),
]

# Map markers by entity kind, for the consistency checks.
ENEMY_MARKERS = {
    "Enemy": "E", "FlashlightEnemy": "F", "HealthEnemy": "H", "DodgeRollEnemy": "D", "ShieldEnemy": "G",
    "Crawler": "r", "TutorialCrawler": "r", "ShadowCrawler": "X", "Boss": "B",
}

# (trigger, character, entry) for each dialogue whose lines point at a character: it opens with that character on
# screen, clear of the portraits, the dialogue box and the loadout panel. Entry None: it opens the moment the player
# steps in, anywhere in its box. Otherwise entry is the box the player's wait starts from (the doorway, the pickup),
# and the player can be anywhere in the trigger box that a walk of its delay reaches from there (the pickup holds
# the player on the bomb's cell until it is in hand). T_04_Wounded is left out: it opens wherever the shot that
# wounded the crawler came from.
POINTED_DIALOGUES = [
    ("T_01_Cover", "E_01", None),
    ("T_02_Gun", "C_02", (0, 16, 0, 19)),
    ("T_02_Light", "E_02", None),
    ("T_03_Use", "E_03a", (13, 22, 13, 22)),
    ("T_03_Shield", "E_03b", None),
    ("T_04_Intro", "SC_04", None),
    ("T_06_Boss", "B_06", None),
]
