#!/usr/bin/env bash
# Lands the current worktree's branch on main: rebase onto main, build the whole solution, fast-forward main.
# Run from inside your worktree with everything committed. Serialised with a lock, so run it as often as you like.
# Every path comes from git: the main checkout is the repository's first worktree, the lock lives in the shared
# git directory, and the build log goes to a fresh temporary file.
set -uo pipefail
wt=$(git rev-parse --show-toplevel) || exit 1
common=$(git rev-parse --path-format=absolute --git-common-dir) || exit 1
main_dir=$(git worktree list --porcelain | sed -n '1s/^worktree //p')
target=$(git -C "$main_dir" rev-parse --abbrev-ref HEAD)
br=$(git rev-parse --abbrev-ref HEAD)
if [ "$wt" = "$main_dir" ]; then echo "land: run this from your own worktree, not from the main checkout"; exit 1; fi
if [ "$br" = "$target" ] || [ "$br" = HEAD ]; then echo "land: check out your own branch first"; exit 1; fi
if [ -n "$(git status --porcelain)" ]; then echo "land: commit your changes first"; exit 1; fi
exec 9>"$common/land.lock"
flock 9
if ! git rebase "$target"; then
  git rebase --abort
  echo "land: rebase onto $target conflicts. Run 'git rebase $target' yourself, resolve, commit, then land again."
  exit 1
fi
log=$(mktemp -t "land-${br//\//-}.XXXXXX.log")
if ! dotnet build "$wt/Throttle.sln" -c Debug -nologo -v q > "$log" 2>&1; then
  grep -E 'error' "$log" | sort -u | head -20
  echo "land: the solution does not build after the rebase; fix it and land again (full log: $log)."
  exit 1
fi
rm -f "$log"
if ! git -C "$main_dir" merge --ff-only "$br"; then
  echo "land: fast-forward of $target failed."
  exit 1
fi
echo "land: $target is now $(git -C "$main_dir" rev-parse --short HEAD)"
