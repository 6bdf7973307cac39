#!/bin/sh
# The game lives in /opt/dusklight; its saves go to the player's XDG data folder.
exec /opt/dusklight/Dusklight "$@"
