"""Every sound the game ships: asset name, file, category and the recipe that renders it."""
import collections
import creatures
import music
import sfx
import voice

Sound = collections.namedtuple(
    "Sound", "name file category loop stereo group subtitle recipe args")


def _key(self):
    return self.file.replace("/", "_").rsplit(".", 1)[0]


def _render(self, work):
    # Recipes that shell out (espeak-ng) get the scratch folder first.
    if getattr(self.recipe, "needs_work", False):
        return self.recipe(work, *self.args)
    return self.recipe(*self.args)


Sound.key = property(_key)
Sound.render = _render


def _file_name(name):
    return name.lower().replace(" ", "_") + ".ogg"


def fx(name, recipe, *args, loop=False, category="sfx"):
    folder = {"sfx": "sfx", "ui": "ui", "ambient": "ambient", "creature": "creatures"}[category]
    return Sound(name, folder + "/" + _file_name(name), category, loop, False, None, None, recipe, args)


def track(name, recipe, loop=True):
    return Sound(name, "music/" + _file_name(name), "music", loop, True, None, None, recipe, ())


def line(speaker, group, index, text, params):
    name = "%s %s %d" % (speaker, group, index)
    return Sound(name, "voice/" + _file_name(name), "voice", False, False, group, text, voice.speak, (text, params))


def all_sounds():
    s = []
    # player movement and the building
    s += [fx("Footstep Wood %d" % i, sfx.footstep_wood, i) for i in range(1, 5)]
    s += [fx("Footstep Concrete %d" % i, sfx.footstep_concrete, i) for i in range(1, 5)]
    s += [fx("Floor Creak %d" % i, sfx.floor_creak, i) for i in range(1, 4)]
    s += [fx("Door Open", sfx.door_open), fx("Door Close", sfx.door_close), fx("Door Locked", sfx.door_locked),
          fx("Wardrobe Open", sfx.wardrobe_open), fx("Wardrobe Close", sfx.wardrobe_close),
          fx("Drawer Open", sfx.drawer_open), fx("Drawer Close", sfx.drawer_close),
          fx("Hide In", sfx.hide_in), fx("Hide Out", sfx.hide_out)]
    # items, puzzles, weapons
    s += [fx("Item Grab", sfx.item_grab), fx("Item Drop", sfx.item_drop),
          fx("Key Pickup", sfx.key_pickup), fx("Money Pickup", sfx.money_pickup),
          fx("Hammer Hit", sfx.hammer_hit), fx("Axe Hit", sfx.axe_hit), fx("Stun", sfx.stun),
          fx("Lock Unlock", sfx.lock_unlock),
          fx("Keypad Beep", sfx.keypad_beep), fx("Keypad Correct", sfx.keypad_correct),
          fx("Keypad Wrong", sfx.keypad_wrong),
          fx("Safe Dial Click", sfx.safe_dial_click), fx("Safe Open", sfx.safe_open),
          fx("Gun Shot", sfx.gun_shot), fx("Gun Dry Fire", sfx.gun_dry_fire), fx("Ricochet", sfx.ricochet),
          fx("Remote Start", sfx.remote_start), fx("Remote End", sfx.remote_end),
          fx("Remote Error", sfx.remote_error),
          fx("Figure Break", sfx.figure_break), fx("Alarm Siren", sfx.alarm_siren, loop=True)]
    # level extras
    s += [fx("Portal Whoosh", sfx.portal_whoosh), fx("Trap Place", sfx.trap_place), fx("Trap Snap", sfx.trap_snap),
          fx("Third Eye", sfx.third_eye), fx("Blessing", sfx.blessing), fx("Finder Ping", sfx.finder_ping)]
    # player state
    s += [fx("Heartbeat", sfx.heartbeat, loop=True), fx("Player Hurt", sfx.player_hurt),
          fx("Death Sting", sfx.death_sting), fx("Revive", sfx.revive)]
    # menu and interface
    s += [fx("UI Tap", sfx.ui_tap, category="ui"), fx("UI Hover", sfx.ui_hover, category="ui"),
          fx("UI Confirm", sfx.ui_confirm, category="ui"), fx("UI Back", sfx.ui_back, category="ui"),
          fx("Coin", sfx.coin, category="ui"), fx("Coin Error", sfx.coin_error, category="ui")]
    # creatures
    s += [fx("Watcher Gaze", creatures.watcher_gaze, loop=True, category="creature")]
    s += [fx("Spider Scream %d" % i, creatures.spider_scream, i, category="creature") for i in range(1, 4)]
    s += [fx("Spider Kill Scream", creatures.spider_kill_scream, category="creature"),
          fx("Spider Die Scream", creatures.spider_die_scream, category="creature"),
          fx("Spider Hiss", creatures.spider_hiss, category="creature"),
          fx("Spider Skitter", creatures.spider_skitter, category="creature"),
          fx("Spider Hit", creatures.spider_hit, category="creature"),
          fx("Mirna Scream", creatures.mirna_scream, category="creature"),
          fx("Mirna Attack", creatures.mirna_attack, category="creature")]
    s += [fx("Mirna Growl %d" % i, creatures.mirna_growl, i, category="creature") for i in range(1, 4)]
    s += [fx("Mirna Footstep %d" % i, creatures.mirna_footstep, i, category="creature") for i in range(1, 4)]
    s += [fx("Mirna Breath", creatures.mirna_breath, category="creature")]
    # ambience
    s += [fx("Room Tone", sfx.room_tone, loop=True, category="ambient"),
          fx("Distant Knock", sfx.distant_knock, category="ambient")]
    s += [fx("Drip %d" % i, sfx.drip, i, category="ambient") for i in range(1, 3)]
    s += [fx("Wind Gust", sfx.wind_gust, category="ambient"), fx("Metal Creak", sfx.metal_creak, category="ambient")]
    s += [fx("Whisper %d" % i, voice.whisper, i, category="ambient") for i in range(1, 3)]
    # music
    s += [track("Music Normal", music.normal), track("Music Chase", music.chase),
          track("Music Menu", music.menu), track("Ending Sting", music.ending_sting, loop=False)]
    # the stalkers' voice lines
    for speaker, defaults, groups in voice.SPEAKERS:
        for group, lines in groups:
            s += [line(speaker, group, i + 1, text, dict(defaults, **params)) for i, (text, params) in enumerate(lines)]
    return s
