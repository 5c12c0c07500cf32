#!/usr/bin/env python3
"""Writes every generated content file from its sources, in order (the campaign's kit panels come from the
level kit, its enemy copies from the enemy and boss templates). Run from anywhere:
    python3 tools/content/make_all.py
CI runs it and fails when a committed file differs from what it writes."""
import bosses
import campaign
import level_kit
import ships


def main():
    ships.main()       # templates/ships.json, player_projectiles.json, fx.json, player_targets.json
    bosses.main()      # templates/bosses.json, boss_bullets.json
    level_kit.main()   # templates/level_kit.json
    campaign.main()    # the 60 level scenes, templates/level_kits.json, campaign_enemies.json, scene 46's waves


if __name__ == "__main__":
    main()
