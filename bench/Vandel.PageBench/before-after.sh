#!/bin/sh
# The page bench against this checkout's page and an older commit's (1d9ca54 unless a revision is
# given first), in one run, the variants taking turns within each set-up. The older page comes from
# a temporary git worktree, removed again at the end; the rest of the arguments go to the bench.
#   bench/Vandel.PageBench/before-after.sh [REVISION] [-- --seconds 5 --rounds 2 --only phone --throttle 4]
set -eu
rev=1d9ca54
if [ $# -gt 0 ] && [ "$1" != "--" ]; then rev=$1; shift; fi
if [ $# -gt 0 ] && [ "$1" = "--" ]; then shift; fi
repo=$(git -C "$(dirname "$0")" rev-parse --show-toplevel)
tmp=$(mktemp -d)
git -C "$repo" worktree add --detach "$tmp/before" "$rev" >/dev/null
trap 'git -C "$repo" worktree remove --force "$tmp/before"; rm -rf "$tmp"' EXIT
dotnet run -c Release --project "$repo/bench/Vandel.PageBench" -- --before "$tmp/before/src/Vandel.Web/wwwroot" "$@"
