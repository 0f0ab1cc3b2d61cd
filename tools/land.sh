#!/usr/bin/env bash
# Lands the current worktree's branch on main: rebase onto main, build the whole solution, fast-forward main.
# Run from inside your worktree with everything committed. Serialised with a lock, so run it as often as you like.
set -uo pipefail
MAIN=${MAIN:-/work/main}
wt=$(git rev-parse --show-toplevel) || exit 1
br=$(git rev-parse --abbrev-ref HEAD)
if [ -n "$(git status --porcelain)" ]; then echo "land: commit your changes first"; exit 1; fi
exec 9>"$MAIN/../.land.lock"
flock 9
if ! git rebase main; then
  git rebase --abort
  echo "land: rebase onto main conflicts. Run 'git rebase main' yourself, resolve, commit, then land again."
  exit 1
fi
if ! dotnet build "$wt/Throttle.sln" -c Debug -nologo -v q > /tmp/land-$br.log 2>&1; then
  grep -E 'error' /tmp/land-$br.log | sort -u | head -20
  echo "land: the solution does not build after the rebase; fix it and land again."
  exit 1
fi
if ! git -C "$MAIN" merge --ff-only "$br"; then
  echo "land: fast-forward of main failed."
  exit 1
fi
echo "land: main is now $(git -C "$MAIN" rev-parse --short HEAD)"
